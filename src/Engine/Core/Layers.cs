namespace Engine;

/// <summary>Names of the 32 render layers and layer-mask helpers.</summary>
public static class Layers
{
    private static readonly string[] names = new string[32];

    static Layers() => Reset();

    /// <summary>Layer 0.</summary>
    public const int Default = 0;
    /// <summary>Layer of UI nodes.</summary>
    public const int UI = 5;

    /// <summary>Restores the built-in names: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI", and the game's layers 8 "Thing", 9 "NPC", 10 "NavMesh".</summary>
    public static void Reset()
    {
        Array.Clear(names);
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
        names[8] = "Thing"; names[9] = "NPC"; names[10] = "NavMesh";
    }

    /// <summary>Names a layer.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name;
    }

    /// <summary>The layer's name, or an empty string.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? names[layer] ?? "" : "";

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) mask |= 1 << l; }
        return mask;
    }

    /// <summary>True when the layer's bit is set in the mask.</summary>
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
