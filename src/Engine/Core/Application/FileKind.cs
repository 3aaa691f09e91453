// Tells regular files from pipes, sockets and devices, which a reader of a source tree must never open: reading a pipe waits for a
// writer for ever. .NET shows them all as files, so on Linux the type comes from statx (a fixed layout on every
// architecture); elsewhere every file counts as regular.
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Tells regular files from pipes, sockets and devices.</summary>
public static class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint TypeField = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000;

    /// <summary>False when <paramref name="path"/> (links followed) is something other than a regular file; true when it is one or cannot be told.</summary>
    public static bool IsRegular([ScriptPath(ScriptPathAccess.Read)] string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, TypeField, buffer) != 0) return true; // missing or unreadable: the read says why
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & TypeMask) == RegularType;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, byte[] buffer);
}
