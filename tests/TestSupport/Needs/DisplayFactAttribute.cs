namespace TestSupport;

/// <summary>A fact that runs only when a display is present (run under xvfb-run), skipped otherwise; optionally also needs a file.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    private string? requiresFile;

    /// <summary>Skips the fact when no display is configured.</summary>
    public DisplayFactAttribute() => Skip = TestNeeds.Display();

    /// <summary>A file the test needs (a system font); the test is skipped when it is missing.</summary>
    public string? RequiresFile
    {
        get => requiresFile;
        set
        {
            requiresFile = value;
            if (Skip == null && value != null) Skip = TestNeeds.File(value);
        }
    }
}
