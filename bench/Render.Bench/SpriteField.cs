namespace RenderBench;

/// <summary>The sprite scene's state, as in the LÖVE peer: seeded random places and velocities, moved and bounced at the window's edges.</summary>
internal sealed class SpriteField
{
    public readonly float[] X, Y, Vx, Vy;
    public readonly int Px;

    public SpriteField(int n, int px)
    {
        Px = px;
        X = new float[n]; Y = new float[n]; Vx = new float[n]; Vy = new float[n];
        var rng = new Random(12345);
        for (int i = 0; i < n; i++)
        {
            X[i] = (float)rng.NextDouble() * (BenchOptions.Width - px);
            Y[i] = (float)rng.NextDouble() * (BenchOptions.Height - px);
            Vx[i] = (float)rng.NextDouble() * 2 - 1;
            Vy[i] = (float)rng.NextDouble() * 2 - 1;
        }
    }

    public void Move()
    {
        float maxX = BenchOptions.Width - Px, maxY = BenchOptions.Height - Px;
        for (int i = 0; i < X.Length; i++)
        {
            float x = X[i] + Vx[i], y = Y[i] + Vy[i];
            if (x < 0 || x > maxX) { Vx[i] = -Vx[i]; x = X[i]; }
            if (y < 0 || y > maxY) { Vy[i] = -Vy[i]; y = Y[i]; }
            X[i] = x; Y[i] = y;
        }
    }

    /// <summary>The peer's texture: an 8-pixel checker of 1 and 0.3 red, green and blue ramps across x and y, opaque (RGBA, rows top first).</summary>
    public static byte[] Pixels(int px)
    {
        var p = new byte[px * px * 4];
        for (int y = 0; y < px; y++)
            for (int x = 0; x < px; x++)
            {
                int i = (y * px + x) * 4;
                float c = ((x / 8 + y / 8) % 2 == 0) ? 1f : 0.3f;
                p[i] = (byte)(c * 255); p[i + 1] = (byte)(x / (float)Math.Max(px - 1, 1) * 255); p[i + 2] = (byte)(y / (float)Math.Max(px - 1, 1) * 255); p[i + 3] = 255;
            }
        return p;
    }
}
