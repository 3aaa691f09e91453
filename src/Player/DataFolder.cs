using System.Security.Cryptography;
using System.Text;

namespace Player;

/// <summary>The writable data folder of a run: the one given, or one folder per game under the user's data folder.</summary>
internal static class DataFolder
{
    /// <summary>Folder under the user's data folder that holds one data folder per game.</summary>
    public const string HostFolderName = "GameHost";

    /// <summary>The given folder made absolute, or <see cref="ForGame"/> under the user's data folder.</summary>
    public static string Resolve(string? given, GameFolders game)
    {
        if (given != null) return Path.GetFullPath(given);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return ForGame(game, Path.Combine(root, HostFolderName));
    }

    /// <summary>"NAME-HASH" under <paramref name="hostFolder"/>, where NAME is the game folder's name and HASH the first 8 hex
    /// digits of the SHA-256 of its full path (two games both called "game" stay apart). A folder that an earlier version
    /// named after a packed game's output folder (".build-HASH") is moved to the new name when the new one does not exist yet.</summary>
    public static string ForGame(GameFolders game, string hostFolder)
    {
        var folder = Path.Combine(hostFolder, NameOf(game.Game));
        if (game.Played != game.Game) AdoptEarlierFolder(Path.Combine(hostFolder, NameOf(game.Played)), folder);
        return folder;
    }

    private static string NameOf(string gameFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder));
        var name = Path.GetFileName(full);
        if (name.Length == 0) name = "game";
        return name + "-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
    }

    // The preferences and hot-update files of the earlier folder stay the game's. A folder that another player holds
    // right now, or that cannot be moved, is left where it is and the game starts a new one.
    private static void AdoptEarlierFolder(string earlier, string folder)
    {
        if (!Directory.Exists(earlier) || Directory.Exists(folder) || File.Exists(folder)) return;
        try
        {
            DataFolderLock.Acquire(earlier).Dispose();
            Directory.Move(earlier, folder);
            Engine.Log.Info($"Player: the game's data folder '{earlier}' is now '{folder}' (data folders are named after the game)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Player: the earlier data folder '{earlier}' stays where it is ({e.Message}); the game starts with a new one, '{folder}'");
        }
    }
}

/// <summary>Holds a data folder for one player at a time: an exclusively opened lock file inside it, released when disposed
/// or when the process ends.</summary>
internal sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file in the data folder.</summary>
    public const string FileName = "player.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Creates the folder if needed and locks it; throws <see cref="DataFolderInUseException"/> when another player holds it
    /// and <see cref="DataFolderUnusableException"/> when it cannot be created or written.</summary>
    public static DataFolderLock Acquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderUnusableException(folder, e.Message);
        }
        try
        {
            // FileShare.None takes an exclusive lock on the file that other processes see.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that takes no files (/proc/1), a read-only file system, no permission.
            throw new DataFolderUnusableException(folder, e.Message);
        }
        // The holder's process id, for whoever wonders which player holds the folder.
        stream.SetLength(0);
        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        stream.Write(pid);
        stream.Flush();
        return new DataFolderLock(stream);
    }

    // The exclusive open failed because another process holds the file: the lock's own error (EWOULDBLOCK on Linux
    // and macOS, a sharing or lock violation on Windows), which .NET reports as the error number in HResult.
    private static bool IsLockConflict(IOException e) => e.GetType() == typeof(IOException) && (OperatingSystem.IsWindows()
        ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11));

    /// <summary>Releases the folder.</summary>
    public void Dispose() => stream.Dispose();
}

/// <summary>Another player runs on the same data folder.</summary>
internal sealed class DataFolderInUseException(string folder)
    : IOException($"the data folder '{folder}' is in use by another player; close it or give this run its own folder with --data DIR");

/// <summary>The data folder cannot be created or written.</summary>
internal sealed class DataFolderUnusableException(string folder, string reason)
    : IOException($"the data folder '{folder}' cannot be used ({reason}); give the run a writable folder with --data DIR");
