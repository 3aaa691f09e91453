namespace Engine.Tests.Net;

/// <summary>A fresh folder under the system temp folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-net-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Every file below the folder, relative to it.</summary>
    public string[] Files() => Directory.GetFiles(Path, "*", SearchOption.AllDirectories)
        .Select(f => System.IO.Path.GetRelativePath(Path, f)).Order().ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (DirectoryNotFoundException) { }
    }
}
