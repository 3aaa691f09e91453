namespace Engine.Render;

/// <summary>The ordered sorting layers renderers are drawn in ("Default" is always present); earlier layers are drawn first.</summary>
public static class SortingLayers
{
    /// <summary>The layer every renderer starts in.</summary>
    public const string Default = "Default";

    private static string[] names = { Default };
    private static readonly Dictionary<string, int> values = new(StringComparer.Ordinal) { [Default] = 0 };

    /// <summary>Layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>Incremented whenever the layers change (renderers cache their layer value by it).</summary>
    public static int Version { get; private set; }

    /// <summary>Replaces the layers with names in drawing order; "Default" is put first when missing.</summary>
    public static void Set(params string[] namesInOrder)
    {
        var list = new List<string>();
        if (Array.IndexOf(namesInOrder, Default) < 0) list.Add(Default);
        foreach (var n in namesInOrder) if (!string.IsNullOrEmpty(n) && !list.Contains(n)) list.Add(n);
        names = list.ToArray();
        values.Clear();
        for (int i = 0; i < names.Length; i++) values[names[i]] = i;
        Version++;
    }

    /// <summary>Restores the single "Default" layer.</summary>
    public static void Reset() => Set(Default);

    /// <summary>Position of a layer in drawing order; an unknown name sorts as "Default".</summary>
    public static int GetLayerValueFromName(string? name) =>
        name != null && values.TryGetValue(name, out var v) ? v : values[Default];

    /// <summary>True when a layer of that name exists.</summary>
    public static bool Exists(string name) => values.ContainsKey(name);
}
