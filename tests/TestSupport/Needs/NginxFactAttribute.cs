namespace TestSupport;

/// <summary>A fact that is skipped when nginx is not installed (scripts/test.sh installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>Skips the fact when nginx is not installed.</summary>
    public NginxFactAttribute() => Skip = TestNeeds.Nginx();
}
