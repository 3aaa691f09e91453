using Engine;
using Engine.Assets;

namespace UIKit;

/// <summary>Fonts by family name, and the default family; an unknown or empty family draws with the default font.</summary>
public static class UiFonts
{
    private sealed class State
    {
        public readonly Dictionary<string, Font> Fonts = new(StringComparer.Ordinal);
        public string DefaultFamily = "";
    }

    private static readonly WorldLocal<State> state = new(() => new State());

    /// <summary>Registers (or replaces) a font under a family name.</summary>
    public static void Register(string family, Font font)
    {
        ArgumentException.ThrowIfNullOrEmpty(family);
        state.Value.Fonts[family] = font ?? throw new ArgumentNullException(nameof(font));
    }

    /// <summary>True when a font is registered under the family.</summary>
    public static bool Has(string family) => state.Value.Fonts.ContainsKey(family);

    /// <summary>The family text uses when it names none.</summary>
    public static string DefaultFamily { get => state.Value.DefaultFamily; set => state.Value.DefaultFamily = value ?? ""; }

    /// <summary>The font of a family: the registered one, else the default family's, else the engine's built-in font.</summary>
    public static Font Resolve(string? family)
    {
        var s = state.Value;
        if (!string.IsNullOrEmpty(family) && s.Fonts.TryGetValue(family, out var f) && !f.IsDestroyed) return f;
        if (s.Fonts.TryGetValue(s.DefaultFamily, out var d) && !d.IsDestroyed) return d;
        return Font.Default;
    }
}
