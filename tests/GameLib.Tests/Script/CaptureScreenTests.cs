/*
 * Checks the screenshot routine by running it on a host component and stepping the engine by hand.
 * Start sets up an optional 64 by 64 headless backend with a camera that clears to red, starts the
 * routine and returns the path where the PNG should appear. The first step reads the frame back
 * and the second writes the file, so tests look at the state between the two. The graphics backend
 * is global, so tests that start one shut it down in a finally block.
 */
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Render.Headless;

namespace GameLib.Tests.Script;

public class CaptureScreenTests
{
    private sealed class RoutineHost : Component;

    private static readonly Color Background = new(1, 0, 0, 1);

    /// <summary>
    /// Needs the BridgeWorld to exist first, because its constructor resets the engine and sets the
    /// cache folder. The name passed to CaptureScreen has no effect on the path: the file is
    /// fenxiang.png whatever is asked for.
    /// </summary>
    private static (string Path, RoutineHandle Handle, RoutineHost Host) Start(BridgeWorld world, bool withBackend)
    {
        if (withBackend)
        {
            Graphics.Init(new HeadlessBackend(64, 64));
            var camera = new Node("Stage Camera").AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Background;
        }
        var host = new Node("Host").AddComponent<RoutineHost>();
        var handle = host.StartRoutine(Host2H5Bridge.CaptureScreen("ignored"));
        return (Path.Combine(world.CacheDir, "fenxiang.png"), handle, host);
    }

    [Fact]
    public void Saves_the_rendered_frame_as_an_opaque_png_in_the_cache_folder_one_frame_after_reading_it()
    {
        using var world = new BridgeWorld();
        try
        {
            var (path, _, _) = Start(world, withBackend: true);
            EngineLoop.Step();
            Assert.False(File.Exists(path));
            EngineLoop.Step();

            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            Assert.NotNull(image);
            var (w, h, rgba) = image.Value;
            Assert.Equal((64, 64), (w, h));
            // The background (1, 0, 0, 1) becomes the bytes 255, 0, 0, 255; checking the first and
            // last pixels shows that the image is filled from corner to corner.
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[..4]);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[^4..]);
            Assert.Contains(("Screenshot saved: " + path, LogType.Log), world.Logs);
            Assert.Empty(world.Errors);
        }
        finally { Graphics.Shutdown(); }
    }

    [Fact]
    public void An_earlier_screenshot_is_deleted_first_and_replaced()
    {
        using var world = new BridgeWorld();
        var old = Path.Combine(world.CacheDir, "fenxiang.png");
        File.WriteAllText(old, "old shot");
        try
        {
            Start(world, withBackend: true);
            // No step has run yet, so the old file is removed as soon as the routine starts, not
            // when the new one is written.
            Assert.False(File.Exists(old));
            Assert.Equal(("fenxiang.png deleted first!", LogType.Log), world.Logs[0]);
            EngineLoop.Step();
            EngineLoop.Step();
            Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(old)));
        }
        finally { Graphics.Shutdown(); }
    }

    [Fact]
    public void Without_a_render_backend_it_fails_with_an_error_line_and_writes_nothing()
    {
        using var world = new BridgeWorld();
        // Clears any backend that is still set, so the missing backend does not depend on which
        // tests ran earlier.
        Graphics.Shutdown();
        var (path, _, _) = Start(world, withBackend: false);
        EngineLoop.Step();
        EngineLoop.Step();
        Assert.False(File.Exists(path));
        Assert.Contains("CaptureScreen", Assert.Single(world.Errors));
        Assert.DoesNotContain(world.Logs, l => l.Message.StartsWith("Screenshot saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_the_routine_after_the_read_back_releases_the_texture_and_writes_nothing()
    {
        using var world = new BridgeWorld();
        var destroyed = new List<string>();
        void OnDestroyed(Texture2D t) => destroyed.Add(t.Name);
        Texture2D.Destroyed += OnDestroyed;
        try
        {
            var (path, handle, host) = Start(world, withBackend: true);
            EngineLoop.Step();
            // The routine is now suspended between reading the frame and writing the file.
            // Stopping it here must still run its cleanup, which the Destroyed event for the
            // "Screen" texture proves.
            host.StopRoutine(handle);
            EngineLoop.Step();
            Assert.False(File.Exists(path));
            Assert.Equal(["Screen"], destroyed);
        }
        finally
        {
            Texture2D.Destroyed -= OnDestroyed;
            Graphics.Shutdown();
        }
    }
}
