/*
 * Builds a throwaway game source tree on disk and runs the pack tool on it in-process. The
 * constructor fills the tree with content that builds as it stands; tests then overwrite or add
 * files through Write and Map, call Run and dispose the folder. Output goes beside the source
 * folder under the same temp root, so one delete removes both.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;

namespace Pack.Tests;

/// <summary>A small game source folder in a temp folder: two images, a template using one of them from another bundle, scripts, settings.</summary>
internal sealed class SourceFolder : IDisposable
{
    public SourceFolder()
    {
        Root = Directory.CreateTempSubdirectory("pack-tests-").FullName;
        Source = Path.Combine(Root, "game");
        Write("art/logo.png", Png(4, 4, Color.Red));
        Write("art/star.png", Png(2, 2, Color.Blue));
        Write("prefabs/Badge.node", """
            {"name": "Badge", "components": [{"type": "SpriteRenderer", "properties": {"Sprite": "res/art.ab:logo"}}]}
            """);
        Write("src/main.lua", "function main() end");
        Write("src/game/ui/login.lua", "return {}");
        Write("platform/android/packini", "http://127.0.0.1:9/api/v1/getVersionInfo?v=x|demo");
        Map("""
            {"bundles": [
              {"name": "res/art.ab", "files": ["art/*.png"], "rtype": "Pack"},
              {"name": "res/badge.ab", "files": ["prefabs/**/*.node"], "rtype": "Hotfix", "index": 3}
            ]}
            """);
    }

    public string Root { get; }
    public string Source { get; }
    public string Out => Path.Combine(Root, "out");

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        // Missing parent folders are created and an existing file is replaced, which is how tests
        // swap default content for their own.
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Map(string json) => Write("bundles.json", json);

    public static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t.EncodeToPng();
    }

    /// <summary>Runs the tool; returns its exit status and what it printed.</summary>
    public static (int Status, string Out, string Err) Run(params string[] args)
    {
        // The writers are handed to the tool instead of the console, so runs do not mix their
        // output.
        var o = new StringWriter();
        var e = new StringWriter();
        int status = PackCli.Run(args, o, e);
        return (status, o.ToString(), e.ToString());
    }

    public void Dispose()
    {
        // Unloading comes first because open bundles are process-wide and would outlive this
        // folder. An IOException during the delete is swallowed so that a leftover temp folder
        // does not fail a test; other exceptions still surface.
        AssetBundle.UnloadAll(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
