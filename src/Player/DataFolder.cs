using System.Security.Cryptography;
using System.Text;

namespace Player;

/// <summary>The writable data folder of a run: the one given, or one folder per game under the user's data folder.</summary>
internal static class DataFolder
{
    /// <summary>Folder under the user's data folder that holds one data folder per game.</summary>
    public const string HostFolderName = "GameHost";

    /// <summary>The given folder made absolute, or "GameHost/NAME-HASH" under the user's data folder, where NAME is the game
    /// folder's name and HASH the first 8 hex digits of the SHA-256 of its full path (two games both called "game" stay apart).</summary>
    public static string Resolve(string? given, string gameFolder)
    {
        if (given != null) return Path.GetFullPath(given);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder));
        var name = Path.GetFileName(full);
        if (name.Length == 0) name = "game";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(root, HostFolderName, name + "-" + hash);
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
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderUnusableException(folder, e.Message);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException and not PathTooLongException)
        {
            throw new DataFolderInUseException(folder);
        }
        // The holder's process id, for whoever wonders which player holds the folder.
        stream.SetLength(0);
        var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        stream.Write(pid);
        stream.Flush();
        return new DataFolderLock(stream);
    }

    /// <summary>Releases the folder.</summary>
    public void Dispose() => stream.Dispose();
}

/// <summary>Another player runs on the same data folder.</summary>
internal sealed class DataFolderInUseException(string folder)
    : IOException($"the data folder '{folder}' is in use by another player; close it or give this run its own folder with --data DIR");

/// <summary>The data folder cannot be created or written.</summary>
internal sealed class DataFolderUnusableException(string folder, string reason)
    : IOException($"the data folder '{folder}' cannot be used ({reason}); give the run a writable folder with --data DIR");
