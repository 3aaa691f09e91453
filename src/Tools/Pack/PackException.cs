namespace Pack;

/// <summary>A pack failure with a message for the user; the tool prints it and exits with <see cref="ExitCode"/>.</summary>
public sealed class PackException(string message, int exitCode = PackExit.DataError) : Exception(message)
{
    /// <summary>The process exit status for this failure (one of <see cref="PackExit"/>).</summary>
    public int ExitCode { get; } = exitCode;
}
