// Glyph atlases for fonts: raylib's default font for the built-in one; for a font file, an atlas of the
// glyphs used so far, rebuilt (rarely) when text brings new characters or needs a larger size. Text is
// passed to raylib as UTF-8 from a reused buffer, so drawing known glyphs allocates nothing.
using System.Text;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine;

/// <summary>The raylib atlas of one font.</summary>
internal sealed class RaylibFont
{
    public RaylibFont(object owner) { Owner = owner; }
    public object Owner { get; }
    public RlFont Font;
    public bool Loaded;
    public bool Failed;
    public int BaseSize = 32;
    public readonly HashSet<int> Codepoints = new();
}

/// <summary>Font atlases and UTF-8 text buffers of a raylib window.</summary>
internal sealed unsafe class RaylibFonts : IDisposable
{
    private const int MaxBaseSize = 128;
    private readonly object owner;
    private readonly List<RaylibFont> live = new();
    private readonly List<RlFont> pendingUnload = new();
    // Pinned (pinned object heap), so a pointer into it stays valid after the fixed block.
    private byte[] utf8 = GC.AllocateArray<byte>(256, pinned: true);

    public RaylibFonts(object owner) { this.owner = owner; }

    /// <summary>The raylib font for a font asset, with every glyph of <paramref name="text"/> in its atlas; also the spacing to draw with.</summary>
    public RlFont Get(Font? font, string text, float size, out float spacing)
    {
        if (font == null || font.IsDefault || font.IsDestroyed || font.Data == null)
        {
            spacing = MathF.Max(1f, size / 10f); // raylib's own spacing for its 10-pixel default font
            return Raylib.GetFontDefault();
        }
        spacing = 0;
        if (font.GpuHandle is not RaylibFont h || !ReferenceEquals(h.Owner, owner))
        {
            h = new RaylibFont(owner);
            for (int c = 32; c < 127; c++) h.Codepoints.Add(c);
            font.GpuHandle = h;
            live.Add(h);
        }
        if (h.Failed) { spacing = MathF.Max(1f, size / 10f); return Raylib.GetFontDefault(); }
        bool rebuild = !h.Loaded;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && h.Codepoints.Add(rune.Value)) rebuild = true;
        if (size > h.BaseSize && h.BaseSize < MaxBaseSize)
        {
            h.BaseSize = Math.Min(MaxBaseSize, ((int)MathF.Ceiling(size) + 15) / 16 * 16);
            rebuild = true;
        }
        if (rebuild) Build(font, h);
        if (h.Failed) { spacing = MathF.Max(1f, size / 10f); return Raylib.GetFontDefault(); }
        return h.Font;
    }

    /// <summary>The text as a null-terminated UTF-8 string in a reused buffer.</summary>
    public sbyte* Utf8(string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = GC.AllocateArray<byte>(Math.Max(need, utf8.Length * 2), pinned: true);
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) return (sbyte*)p;
    }

    /// <summary>Queues a font's atlas for unloading (from any thread); done at <see cref="ReleasePending"/>.</summary>
    public void Forget(Font font)
    {
        if (font.GpuHandle is not RaylibFont h || !ReferenceEquals(h.Owner, owner)) return;
        lock (pendingUnload)
        {
            if (h.Loaded) pendingUnload.Add(h.Font);
            h.Loaded = false;
        }
        lock (live) live.Remove(h);
    }

    /// <summary>Unloads atlases of destroyed fonts.</summary>
    public void ReleasePending()
    {
        lock (pendingUnload)
        {
            foreach (var f in pendingUnload) Raylib.UnloadFont(f);
            pendingUnload.Clear();
        }
    }

    public void Dispose()
    {
        ReleasePending();
        lock (live)
        {
            foreach (var h in live) if (h.Loaded) { Raylib.UnloadFont(h.Font); h.Loaded = false; }
            live.Clear();
        }
    }

    private static void Build(Font font, RaylibFont h)
    {
        if (h.Loaded) { Raylib.UnloadFont(h.Font); h.Loaded = false; }
        var cps = new int[h.Codepoints.Count];
        h.Codepoints.CopyTo(cps);
        var data = font.Data!;
        RlFont f;
        fixed (byte* d = data)
        fixed (int* c = cps)
        fixed (byte* ext = ".ttf\0"u8)
            f = Raylib.LoadFontFromMemory((sbyte*)ext, d, data.Length, h.BaseSize, c, cps.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            h.Failed = true;
            Log.Error($"RENDER: font '{font.Name}' could not be rasterised; the default font is used instead.");
            return;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        h.Font = f;
        h.Loaded = true;
    }
}
