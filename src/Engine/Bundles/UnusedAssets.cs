// Releasing assets that nothing uses any more: assets loaded from bundles that have since been closed
// (keeping their objects) are destroyed unless a live component of any scene, or a holder registered by a
// higher layer, still refers to them (directly, or through a material, sprite or collection it holds).
using System.Collections;
using System.Reflection;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>Finds and destroys bundle-loaded assets that no scene object or registered holder refers to.</summary>
public static class UnusedAssets
{
    private static readonly List<WeakReference<Asset>> fromBundles = new();
    private static readonly List<Func<IEnumerable<object?>>> holders = new();
    private static readonly Dictionary<Type, FieldInfo[]> fieldsByType = new();

    /// <summary>Adds a source of objects that keep assets alive (for example the UI toolkit's packages).</summary>
    public static void RegisterHolder(Func<IEnumerable<object?>> holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        holders.Add(holder);
    }

    /// <summary>Destroys every asset loaded from a bundle that is now closed and that nothing refers to; returns how many.</summary>
    public static int Unload()
    {
        var candidates = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        for (int i = fromBundles.Count - 1; i >= 0; i--)
        {
            if (!fromBundles[i].TryGetTarget(out var a) || a.IsDestroyed) { fromBundles.RemoveAt(i); continue; }
            candidates.Add(a);
        }
        foreach (var b in AssetBundle.AllOpen) b.ExcludeLoaded(candidates);
        if (candidates.Count == 0) return 0;

        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        foreach (var node in SceneManager.AllNodes())
            foreach (var c in node.Components) pending.Push(c);
        foreach (var h in holders)
        {
            try { foreach (var o in h()) if (o != null) pending.Push(o); }
            catch (Exception e) { Log.Exception(e); }
        }
        while (pending.Count > 0 && candidates.Count > 0)
        {
            var o = pending.Pop();
            if (!seen.Add(o)) continue;
            if (o is Asset a) candidates.Remove(a);
            if (o is IEnumerable list and not string)
            {
                foreach (var item in list) if (Follow(item) is { } x) pending.Push(x);
                continue;
            }
            foreach (var f in Fields(o.GetType()))
                if (Follow(f.GetValue(o)) is { } x) pending.Push(x);
        }
        foreach (var a in candidates) a.Destroy();
        return candidates.Count;
    }

    internal static void Track(Asset asset) => fromBundles.Add(new WeakReference<Asset>(asset));

    // Only objects that can hold assets are followed: assets, collections, and engine or component objects;
    // nodes and transforms are roots already (every node is walked), so they are not followed again.
    private static object? Follow(object? value) => value switch
    {
        null or string or Node or Transform or Delegate => null,
        Asset or IEnumerable or Component => value,
        DictionaryEntry d => d.Value,
        _ when value.GetType() is { IsPrimitive: false, IsEnum: false } t && IsEngineOrUser(t) => value,
        _ => null,
    };

    private static bool IsEngineOrUser(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>) || (t.Namespace is { } ns && !ns.StartsWith("System", StringComparison.Ordinal));

    private static FieldInfo[] Fields(Type type)
    {
        if (fieldsByType.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) && !f.FieldType.IsPointer) list.Add(f);
        return fieldsByType[type] = list.ToArray();
    }
}
