// Exit statuses of the pack tool: the player's convention (the BSD sysexits values), so scripts and CI read both alike.
namespace Pack;

/// <summary>The pack tool's exit statuses.</summary>
public static class PackExit
{
    /// <summary>Success.</summary>
    public const int Ok = 0;
    /// <summary>A bad command line: unknown verb or option, a missing or malformed value.</summary>
    public const int Usage = 64;
    /// <summary>Input that is not valid: a source file, bundle map, UI source or built folder with a fault.</summary>
    public const int DataError = 65;
    /// <summary>An input named on the command line does not exist.</summary>
    public const int NoInput = 66;
    /// <summary>A fault of the tool itself.</summary>
    public const int Internal = 70;
    /// <summary>An output file or folder cannot be created or written.</summary>
    public const int CantCreate = 73;
}
