/*
 * Draws the moving sprites through raylib with no engine in between, as a baseline, and prints one
 * RESULT line that SpriteBenchmark reads from this process's output.
 */
using Raylib_cs;

namespace RenderBench;

/// <summary>The sprite scene drawn by raylib alone, straight to the window (one DrawTexture per sprite), run in its own process.</summary>
internal static unsafe class PlainRaylibScene
{
    public static void Run(BenchOptions o, int n, int px)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(BenchOptions.Width, BenchOptions.Height, "raylib sprites");
        Raylib.SetTargetFPS(0);
        var pixels = SpriteField.Pixels(px);
        Texture2D tex;
        // The array is pinned only while raylib reads it through the raw pointer; the texture then
        // lives on the GPU.
        fixed (byte* p = pixels)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = px, Height = px, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        var field = new SpriteField(n, px);
        var bg = new Color(25, 25, 25, 255);
        var (fps, frames) = Fps.Measure(o, () =>
        {
            Raylib.PollInputEvents();
            field.Move();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(bg);
            for (int i = 0; i < n; i++) Raylib.DrawTexture(tex, (int)field.X[i], (int)field.Y[i], Color.White);
            Raylib.EndDrawing();
        });
        // RaylibResult in SpriteBenchmark matches this text, so change both together.
        Console.WriteLine($"RESULT raylib draw {n} {fps:F1} {frames} px={px}");
        // Unloading needs the graphics context, which CloseWindow destroys.
        Raylib.UnloadTexture(tex);
        Raylib.CloseWindow();
    }
}
