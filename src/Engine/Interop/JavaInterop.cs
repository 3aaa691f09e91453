namespace Engine.Interop;

/// <summary>Access to the Java runtime of an Android host. On the desktop there is none, so no Java class ever resolves.</summary>
public static class JavaInterop
{
    /// <summary>The runtime in use; null on the desktop (and in the simulated phone builds).</summary>
    public static IJavaRuntime? Runtime { get; set; }

    /// <summary>True when a Java runtime is installed.</summary>
    public static bool IsAvailable => Runtime != null;
}
