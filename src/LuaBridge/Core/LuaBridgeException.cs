namespace LuaBridge;

/// <summary>A value could not cross between script and host (wrong type, unsupported shape, disposed environment).</summary>
public sealed class LuaBridgeException : Exception
{
    /// <summary>Creates the exception with its message.</summary>
    public LuaBridgeException(string message) : base(message) { }
}
