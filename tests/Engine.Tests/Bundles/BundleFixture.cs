/*
 * Writes two real bundle files into a temporary folder but opens neither, so a test that needs the
 * hero template's references has to open the art bundle itself. The template deliberately contains
 * an unknown component type and an unknown property, for tests that expect warnings.
 */
using System.Text;
using Engine.Assets;
using Engine.Bundles;
using Engine.Tests.Net;

namespace Engine.Tests.Bundles;

/// <summary>Two small bundle files: "res/art.ab" with an image (and its sprite) and a material, and "res/hero.ab" with a template using the sprite.</summary>
internal sealed class BundleFiles : IDisposable
{
    private readonly TempFolder folder = new();

    public BundleFiles()
    {
        var tex = new Texture2D(4, 2);
        // Only row 0 is painted, columns 0 and 1 red and 2 and 3 blue, so colour checks should
        // stay on that row.
        for (int x = 0; x < 4; x++) tex.SetPixel(x, 0, x < 2 ? Color.Red : Color.Blue);
        var art = new AssetBundleWriter("res/art.ab");
        art.Add("hero", "texture", tex.EncodeToPng(), new { filter = "point", sprite = new { rect = new[] { 0, 0, 4, 2 }, pivot = new[] { 0.5, 0 }, ppu = 2 } });
        // A plain "hero" refers to an entry of the same bundle; the template below needs the
        // bundle name and a colon in front.
        art.Add("tint", "material", Encoding.UTF8.GetBytes("""{"shader": "Sprites/Default", "renderQueue": 2500, "colors": {"_Color": [1, 0.5, 0, 1]}, "textures": {"_MainTex": "hero"}}"""));
        art.Add("readme", "text", Encoding.UTF8.GetBytes("hello"));
        Art = folder.File("art.ab");
        art.Write(Art);

        var hero = new AssetBundleWriter("res/hero.ab");
        hero.Add("Hero", "template", Encoding.UTF8.GetBytes("""
            {"name": "Hero", "layer": 8, "tag": "Player", "position": [1, 2, 0], "scale": [2, 2, 1],
             "components": [{"type": "SpriteRenderer", "properties": {"Sprite": "res/art.ab:hero", "SortingOrder": 7, "Color": "#00FF00", "SharedMaterial": "res/art.ab:tint"}},
                            {"type": "NoSuchComponent"}],
             "children": [{"name": "Shadow", "active": false, "position": [0, -0.5, 0]},
                          {"name": "Speaker", "components": [{"type": "AudioSource", "enabled": false, "properties": {"Volume": 0.25, "Loop": true, "Nope": 1}}]}]}
            """));
        Hero = folder.File("hero.ab");
        hero.Write(Hero);
    }

    public string Art { get; }
    public string Hero { get; }
    public string File(string name) => folder.File(name);

    public void Dispose()
    {
        // Bundles are closed before their folder is deleted, because an open bundle goes on
        // reading its file. Closing also frees the names, or the next test's opening would be
        // refused as already open.
        AssetBundle.UnloadAll(false);
        folder.Dispose();
    }
}
