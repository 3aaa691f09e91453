namespace TestSupport;

/// <summary>A theory that needs xvfb-run (each case starts its own virtual display); skipped without it.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips the theory when xvfb-run is not on PATH.</summary>
    public XvfbTheoryAttribute() => Skip = TestNeeds.Xvfb();
}
