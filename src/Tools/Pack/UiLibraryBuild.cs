// The "ui" verb: compiles a UI library source (see docs/formats/ui-library.md) into its description
// (<name>_fui.bytes) and resource files (<name>_<file>) in a folder.
using UIKit;

namespace Pack;

internal static class UiLibraryBuild
{
    /// <summary>Compiles <paramref name="source"/> into <paramref name="outDir"/>; throws <see cref="PackException"/> naming the fault.</summary>
    public static void Build(string source, string outDir, Action<string> log)
    {
        CompiledLibrary lib;
        try { lib = LibrarySource.Compile(source); }
        catch (LibraryFormatException e) { throw new PackException(e.Message); }
        // Every file lands directly in the output folder: a name carrying a path (an image named "a/../../x") is refused.
        foreach (var file in lib.Files.Keys.Select(f => lib.Name + "_" + f).Prepend(lib.DescriptionFileName))
            if (file.IndexOfAny(['/', '\\']) >= 0 || file != Path.GetFileName(file))
                throw new PackException($"{source}: the file name '{file}' holds a path; names of images, sounds and files must be plain");
        lib.WriteTo(outDir);
        log($"UI library '{lib.Name}': {lib.DescriptionFileName} ({lib.Description.Length} bytes) and {lib.Files.Count} resource file(s) in {Path.GetFullPath(outDir)}");
    }
}
