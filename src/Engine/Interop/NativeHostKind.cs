namespace Engine.Interop;

/// <summary>The native application a game can be embedded in, reached through native entry points.</summary>
public enum NativeHostKind
{
    /// <summary>The iOS application.</summary>
    IOS,
    /// <summary>The web page of the browser build.</summary>
    Browser,
}
