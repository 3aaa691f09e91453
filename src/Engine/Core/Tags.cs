namespace Engine;

/// <summary>Well-known node tags.</summary>
public static class Tags
{
    /// <summary>The default tag.</summary>
    public const string Untagged = "Untagged";
    /// <summary>Marks the main camera.</summary>
    public const string MainCamera = "MainCamera";
}
