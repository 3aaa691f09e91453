namespace Pack;

/// <summary>A pack failure with a message for the user (the tool prints it and exits with status 1).</summary>
public sealed class PackException(string message) : Exception(message);
