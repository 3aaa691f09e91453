namespace UIKit;

/// <summary>A library description or source that cannot be read; the message says where and why.</summary>
public sealed class LibraryFormatException(string message) : Exception(message);
