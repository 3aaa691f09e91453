namespace Engine;

/// <summary>The platform the application behaves as.</summary>
public enum RuntimePlatform
{
    /// <summary>The desktop player (the native build of this host).</summary>
    Desktop,
    /// <summary>The editor: development mode of the desktop player.</summary>
    Editor,
    /// <summary>A simulated Android build.</summary>
    Android,
    /// <summary>A simulated iOS build.</summary>
    IOS,
    /// <summary>A simulated browser build.</summary>
    WebGL,
}
