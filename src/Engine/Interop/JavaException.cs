namespace Engine.Interop;

/// <summary>A failed Java interop call: unresolved class, released handle, or an error raised on the Java side.</summary>
public sealed class JavaException : Exception
{
    /// <summary>Creates the exception with a message.</summary>
    public JavaException(string message) : base(message) { }
    /// <summary>Creates the exception with a message and the underlying error.</summary>
    public JavaException(string message, Exception inner) : base(message, inner) { }
}
