// The dependency manifest: every bundle's direct dependencies, stored in the root bundle of a platform.
using System.Text.Json;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>Which bundles each bundle needs: direct lists as stored, and the whole (transitive) list on request.</summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The name under which the manifest is stored in its root bundle.</summary>
    public const string AssetName = "BundleManifest";

    private readonly Dictionary<string, string[]> direct;

    /// <summary>Creates a manifest from each bundle's direct dependencies.</summary>
    public BundleManifest(IReadOnlyDictionary<string, string[]> dependencies)
    {
        Name = AssetName;
        direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var kv in dependencies) direct[kv.Key] = kv.Value.Where(d => !string.IsNullOrEmpty(d) && d != kv.Key).Distinct().ToArray();
    }

    /// <summary>Every bundle the manifest lists.</summary>
    public IEnumerable<string> AllBundles => direct.Keys;

    /// <summary>The bundles <paramref name="bundleName"/> refers to directly (empty when it has none or is unknown).</summary>
    public string[] GetDirectDependencies(string bundleName) => direct.TryGetValue(bundleName, out var d) ? d : [];

    /// <summary>Every bundle <paramref name="bundleName"/> needs, depth first in the stored order, each once; cycles end, and the bundle itself is never listed.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var stack = new Stack<(string[] Deps, int Next)>();
        stack.Push((GetDirectDependencies(bundleName), 0));
        while (stack.Count > 0)
        {
            var (deps, next) = stack.Pop();
            if (next >= deps.Length) continue;
            stack.Push((deps, next + 1));
            string d = deps[next];
            if (!seen.Add(d)) continue;
            result.Add(d);
            stack.Push((GetDirectDependencies(d), 0));
        }
        return result.ToArray();
    }

    /// <summary>The manifest as stored in a bundle: {"bundles": {"name": ["dependency", ...]}}.</summary>
    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["bundles"] = direct });

    /// <summary>Reads a stored manifest; null with an error text when it is not one.</summary>
    public static BundleManifest? FromJson(byte[] bytes, out string? error)
    {
        using var doc = JsonValues.Parse(bytes, out error);
        if (doc == null) return null;
        if (!doc.RootElement.TryGetProperty("bundles", out var b) || b.ValueKind != JsonValueKind.Object) { error = "it has no \"bundles\" object"; return null; }
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var p in b.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array) { error = $"the dependencies of '{p.Name}' are not a list"; return null; }
            deps[p.Name] = p.Value.EnumerateArray().Select(v => v.GetString() ?? "").ToArray();
        }
        return new BundleManifest(deps);
    }
}
