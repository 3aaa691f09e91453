namespace Engine.Text;

/// <summary>The faces of the built-in font, read once from the engine's embedded font files: Latin first, CJK after.</summary>
internal static class BuiltInFonts
{
    /// <summary>Resource names of the built-in faces, in fallback order.</summary>
    public static readonly string[] Files = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    private static readonly Lazy<IReadOnlyList<FontFace>> faces = new(Read);

    /// <summary>The parsed built-in faces (empty, with an error line, if the engine was built without them).</summary>
    public static IReadOnlyList<FontFace> Faces => faces.Value;

    /// <summary>The bytes of one built-in font file, or null when it is not embedded.</summary>
    public static byte[]? ReadFile(string file)
    {
        using var stream = typeof(BuiltInFonts).Assembly.GetManifestResourceStream("Engine.Text.Fonts." + file);
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static IReadOnlyList<FontFace> Read()
    {
        var list = new List<FontFace>();
        foreach (var file in Files)
        {
            var bytes = ReadFile(file);
            if (bytes == null) { Log.Error($"RENDER: built-in font '{file}' is not in the engine"); continue; }
            try { list.Add(FontFace.Parse(bytes, Path.GetFileNameWithoutExtension(file))); }
            catch (FontDataException e) { Log.Error($"RENDER: built-in font '{file}' cannot be loaded: {e.Message}"); }
        }
        return list;
    }
}
