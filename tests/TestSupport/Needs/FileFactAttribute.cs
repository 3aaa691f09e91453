namespace TestSupport;

/// <summary>A fact skipped when a file it reads (a system font) is missing.</summary>
public sealed class FileFactAttribute : FactAttribute
{
    /// <summary>Skips the fact when <paramref name="path"/> does not exist.</summary>
    public FileFactAttribute(string path) => Skip = TestNeeds.File(path);
}
