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
        lib.WriteTo(outDir);
        log($"UI library '{lib.Name}': {lib.DescriptionFileName} ({lib.Description.Length} bytes) and {lib.Files.Count} resource file(s) in {Path.GetFullPath(outDir)}");
    }
}
