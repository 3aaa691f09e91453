namespace TestSupport;

/// <summary>A fact that needs python3 (for a small HTTP server) and is skipped without it.</summary>
public sealed class PythonFactAttribute : FactAttribute
{
    /// <summary>Skips the fact when python3 is not on PATH.</summary>
    public PythonFactAttribute() => Skip = TestNeeds.Python();
}
