/*
 * Proves that one undecodable picture in a bundle costs only itself, whichever way it is loaded.
 * The constructor builds a bundle of two good textures, a damaged one and a text, and starts
 * capturing the log. Bundle tests then load by a different route, single or all, blocking or
 * asynchronous, and finish in one shared check of the log and the surviving entries. Dispose
 * unloads the bundles before it stops the capture.
 */
using System.Text;
using Engine.Assets;
using Engine.Bundles;
using Engine.Tests.Core;
using Engine.Tests.Net;

namespace Engine.Tests.Bundles;

/// <summary>A damaged entry fails alone, with a line naming it; the rest of its bundle loads.</summary>
public class DamagedEntryTests : IDisposable
{
    private readonly LogCapture log;
    private readonly AssetBundle bundle;

    public DamagedEntryTests()
    {
        EngineLoop.Reset(new ManualClock());
        // The capture has to subscribe after the reset, since a reset drops the handlers of
        // Log.MessageReceived, and before the bundle is read, so that errors raised while opening
        // it count too.
        log = new LogCapture();
        var w = new AssetBundleWriter("res/mixed.ab");
        w.Add("first", "texture", Gradient());
        w.Add("broken", "texture", DamagedPng());
        w.Add("second", "texture", Gradient());
        w.Add("note", "text", Encoding.UTF8.GetBytes("kept"));
        bundle = AssetBundle.LoadFromMemory(w.ToBytes())!;
    }

    public void Dispose()
    {
        AssetBundle.UnloadAll(false);
        log.Dispose();
    }

    private static byte[] Gradient()
    {
        var tex = new Texture2D(16, 16);
        for (int x = 0; x < 16; x++) for (int y = 0; y < 16; y++) tex.SetPixel(x, y, new Color(x / 16f, y / 16f, 0.5f, 1));
        return tex.EncodeToPng();
    }

    // A picture whose image-data chunk claims 15 bytes: the decoder seeks before the start of its stream and throws.
    private static byte[] DamagedPng()
    {
        var png = Gradient();
        // A PNG starts with 8 signature bytes and a 25-byte header chunk, so the next chunk's
        // big-endian length sits at offsets 33 to 36 and this overwrites its lowest byte.
        png[36] = 15;
        return png;
    }

    private void AssertOnlyTheDamagedEntryFailed()
    {
        // Callers must already have tried the broken entry once, or there is no line to find. The
        // count is taken before the lookup of 'broken' below, so it covers the caller's load
        // alone.
        var failed = Assert.Single(log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("'broken'", failed.Message);
        Assert.Contains("res/mixed.ab", failed.Message);
        Assert.Null(bundle.LoadAsset<Texture2D>("broken"));
        Assert.Equal(16, bundle.LoadAsset<Texture2D>("first")!.Width);
        Assert.Equal(16, bundle.LoadAsset<Texture2D>("second")!.Width);
        Assert.Equal("kept", bundle.LoadAsset<TextAsset>("note")!.Text);
    }

    [Fact]
    public void The_decoder_reads_no_image_from_it_instead_of_throwing()
    {
        Assert.Null(ImageCodec.Decode(DamagedPng()));
        Assert.False(ImageCodec.LoadImage(new Texture2D(2, 2), DamagedPng()));
    }

    [Fact]
    public void Loading_it_alone_gives_nothing_and_a_line()
    {
        Assert.Null(bundle.LoadAsset<Texture2D>("broken"));
        AssertOnlyTheDamagedEntryFailed();
    }

    [Fact]
    public void Loading_all_at_once_gives_the_others()
    {
        Assert.Equal(2, bundle.LoadAllAssets<Texture2D>().Length);
        AssertOnlyTheDamagedEntryFailed();
    }

    [Fact]
    public void Loading_all_asynchronously_gives_the_others_and_keeps_them()
    {
        var request = bundle.LoadAllAssetsAsync();
        Assert.True(Wait.Until(() => request.IsDone), "the load did not finish");
        // Two textures and the text: the damaged entry is left out of the array and does not leave
        // a null in it.
        Assert.Equal(3, request.AllAssets.Length);
        Assert.Equal(["first", "second"], request.AllAssets.OfType<Texture2D>().Select(t => t.Name));
        AssertOnlyTheDamagedEntryFailed();
    }

    [Fact]
    public void Loading_it_asynchronously_gives_nothing_and_a_line()
    {
        var request = bundle.LoadAssetAsync<Texture2D>("broken");
        Assert.True(Wait.Until(() => request.IsDone), "the load did not finish");
        Assert.Null(request.Asset);
        AssertOnlyTheDamagedEntryFailed();
    }
}
