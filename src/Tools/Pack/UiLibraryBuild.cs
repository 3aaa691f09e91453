// The "ui" verb: compiles a UI library source (see docs/formats/ui-library.md) into its description
// (<name>_fui.bytes) and resource files (<name>_<file>) in a folder.
using UIKit;

namespace Pack;

internal static class UiLibraryBuild
{
    /// <summary>Compiles <paramref name="source"/> into <paramref name="outDir"/>; throws <see cref="PackException"/> naming the fault.</summary>
    public static void Build(string source, string outDir, Action<string> log)
    {
        if (!File.Exists(source)) throw new PackException($"UI library source '{source}' does not exist", PackExit.NoInput);
        CompiledLibrary lib;
        try { lib = LibrarySource.Compile(source); }
        catch (LibraryFormatException e) { throw new PackException(e.Message); }
        // The compiled format keeps every text in at most 65,535 bytes and every list in at most 65,535 entries.
        catch (OverflowException) { throw new PackException($"{source}: a text is longer than 65,535 bytes (UTF-8) or a list has more than 65,535 entries, more than the compiled format holds"); }
        catch (IOException e) { throw new PackException($"{source}: {e.Message}"); }
        // Every file lands directly in the output folder: a name carrying a path (an image named "a/../../x") or a
        // control character (a NUL ends a name on the disk) is refused.
        foreach (var file in lib.Files.Keys.Select(f => lib.Name + "_" + f).Prepend(lib.DescriptionFileName))
        {
            if (file.IndexOfAny(['/', '\\']) >= 0 || file != Path.GetFileName(file))
                throw new PackException($"{source}: the file name '{file}' holds a path; names of images, sounds and files must be plain");
            if (file.Any(char.IsControl))
                throw new PackException($"{source}: the file name '{Printable(file)}' holds a control character; names of the library, images, sounds and files must be plain");
        }
        lib.WriteTo(outDir);
        log($"UI library '{lib.Name}': {lib.DescriptionFileName} ({lib.Description.Length} bytes) and {lib.Files.Count} resource file(s) in {Path.GetFullPath(outDir)}");
    }

    private static string Printable(string s) => string.Concat(s.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
