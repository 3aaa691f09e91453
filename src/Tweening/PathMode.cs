namespace Tweening;

/// <summary>How a path move turns its transform when it looks along the path.</summary>
public enum PathMode
{
    /// <summary>Turns freely in 3D so the forward axis points along the path.</summary>
    Full3D,
    /// <summary>For 2D scenes in the x-y plane: turns about the z axis only.</summary>
    TopDown2D,
}
