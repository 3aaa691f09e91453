// The one error type of the skeleton reader.
namespace Skeletal;

/// <summary>A skeleton file that cannot be read; the message names the place in the file and what is wrong.</summary>
public sealed class SkeletonFormatException : Exception
{
    /// <summary>Creates the error with its message.</summary>
    public SkeletonFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
