namespace Engine.Animation;

/// <summary>What a clip's curves drive, and how many channels it has.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position, channels x, y, z.</summary>
    LocalPosition,
    /// <summary>Local rotation as Euler angles in degrees, channels x, y, z.</summary>
    LocalRotation,
    /// <summary>Local scale, channels x, y, z.</summary>
    LocalScale,
    /// <summary>A float property of the node's renderer material, one channel.</summary>
    MaterialFloat,
    /// <summary>A colour property of the node's renderer material, channels r, g, b, a.</summary>
    MaterialColor,
}
