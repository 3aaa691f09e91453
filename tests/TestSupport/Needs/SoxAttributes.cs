namespace TestSupport;

/// <summary>A fact that is skipped when sox is not installed (scripts/test.sh installs it).</summary>
public sealed class SoxFactAttribute : FactAttribute
{
    /// <summary>Skips the fact when sox is not installed.</summary>
    public SoxFactAttribute() => Skip = TestNeeds.Sox();
}

/// <summary>A theory that is skipped when sox is not installed (scripts/test.sh installs it).</summary>
public sealed class SoxTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips the theory when sox is not installed.</summary>
    public SoxTheoryAttribute() => Skip = TestNeeds.Sox();
}
