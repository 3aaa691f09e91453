namespace Late;

/// <summary>Registered by a test after an environment was created, under a root namespace of its own.</summary>
public static class Registered
{
    public static string Name() => "late";
}
