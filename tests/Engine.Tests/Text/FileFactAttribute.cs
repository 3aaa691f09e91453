namespace Engine.Tests.Text;

/// <summary>A fact skipped when a file it reads (a system font) is missing.</summary>
public sealed class FileFactAttribute : FactAttribute
{
    public FileFactAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"Needs {path}.";
    }
}
