// Writes a bundle file: the index first, then every asset's bytes. The file is written to a temporary
// name and renamed, so a crash never leaves a half-written bundle under the real name.
using System.Buffers.Binary;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>Builds a bundle file from named assets of known kinds.</summary>
public sealed class AssetBundleWriter
{
    private readonly List<(BundleEntry Entry, byte[] Bytes)> items = new();
    private readonly HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts a bundle of the given name (its path relative to the resource root).</summary>
    public AssetBundleWriter(string bundleName) { BundleName = bundleName; }

    /// <summary>The bundle's name as stored in its index.</summary>
    public string BundleName { get; }

    /// <summary>Adds an asset; throws when the name is empty or already used in this bundle, or the kind is unknown.</summary>
    public void Add(string name, string kind, byte[] bytes, object? meta = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        if (!AssetKinds.IsKnown(kind)) throw new ArgumentException($"Unknown asset kind '{kind}'.", nameof(kind));
        if (!names.Add(name)) throw new ArgumentException($"Two assets are named '{name}' in bundle '{BundleName}'.", nameof(name));
        JsonElement? metaElement = meta switch
        {
            null => null,
            JsonElement e => e,
            _ => JsonSerializer.SerializeToElement(meta, meta.GetType()),
        };
        items.Add((new BundleEntry { Name = name, Kind = kind, Length = bytes.Length, Meta = metaElement }, bytes));
    }

    /// <summary>The bytes of the whole bundle file.</summary>
    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> (creating folders), atomically.</summary>
    public void Write([ScriptPath(ScriptPathAccess.Write)] string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None)) WriteTo(fs);
        File.Move(tmp, full, overwrite: true);
    }

    private void WriteTo(Stream output)
    {
        long offset = 0;
        var index = new BundleIndex { Name = BundleName };
        foreach (var (entry, bytes) in items)
        {
            entry.Offset = offset;
            offset += bytes.Length;
            index.Assets.Add(entry);
        }
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(index, BundleFileLayout.Json);
        Span<byte> header = stackalloc byte[BundleFileLayout.HeaderSize];
        BundleFileLayout.Magic.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], json.Length);
        output.Write(header);
        output.Write(json);
        foreach (var (_, bytes) in items) output.Write(bytes);
    }
}
