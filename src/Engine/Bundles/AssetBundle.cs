// A bundle: an index of named assets and their bytes, in a file of our container format or in memory.
// Opening reads only the index; assets are read and decoded when loaded (parsing off the main thread for the
// asynchronous loads), each at most once while the bundle is open. A file bundle keeps the file it opened until
// it closes, so a rebuild that replaces the file under the same name never mixes two builds' bytes. Closing keeps
// or destroys what was loaded.
using System.Buffers.Binary;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Engine.Assets;

namespace Engine.Bundles;

/// <summary>An open bundle of assets; load one or all, synchronously or asynchronously; close keeping or destroying loaded assets.</summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> open = new();
    private readonly Dictionary<string, BundleEntry> entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<BundleEntry, Asset[]> loaded = new();
    private readonly HashSet<Asset> handedOut = new();
    private readonly HashSet<BundleEntry> finishing = new();
    private readonly SafeFileHandle? file;
    private readonly byte[]? memory;
    private readonly long dataStart;

    private AssetBundle(string name, SafeFileHandle? file, byte[]? memory, long dataStart, IEnumerable<BundleEntry> index)
    {
        Name = name;
        this.file = file;
        this.memory = memory;
        this.dataStart = dataStart;
        foreach (var e in index) entries[e.Name] = e;
    }

    /// <summary>Creates an open bundle holding ready-made assets under their names (tests, built-in content).</summary>
    public AssetBundle(string name, IEnumerable<Asset> contents) : this(name, null, null, 0, [])
    {
        foreach (var a in contents)
        {
            var entry = new BundleEntry { Name = a.Name, Kind = "" };
            if (entries.TryGetValue(a.Name, out var existing)) entry = existing;
            entries[a.Name] = entry;
            loaded[entry] = loaded.TryGetValue(entry, out var list) ? [.. list, a] : [a];
        }
    }

    /// <summary>The bundle's name (its path relative to the resource root), as stored in its index.</summary>
    public string Name { get; }
    /// <summary>True once <see cref="Unload"/> has been called.</summary>
    public bool IsUnloaded { get; private set; }
    /// <summary>Names of every asset in the bundle.</summary>
    public IEnumerable<string> AssetNames => entries.Keys;
    /// <summary>Every bundle opened and not yet closed.</summary>
    public static IReadOnlyList<AssetBundle> AllOpen => open;

    /// <summary>The open bundle of that name, or null.</summary>
    public static AssetBundle? FindOpen(string name)
    {
        foreach (var b in open) if (string.Equals(b.Name, name, StringComparison.Ordinal)) return b;
        return null;
    }

    // ---- Opening ----

    /// <summary>Opens a bundle file, reading only its index; null with a log line when it is missing, damaged, foreign or already open.</summary>
    public static AssetBundle? LoadFromFile([ScriptPath(ScriptPathAccess.Read)] string path) => Register(ReadIndexFile(path, out var error), path, error);

    /// <summary>Opens a bundle file as a request that routines wait for; the request's <see cref="AssetBundleOpenRequest.Bundle"/> is null (with a log line) on failure.</summary>
    /// <remarks>Only the small index is read, and it is read at once, so the request is done when first polled and a run on a
    /// manual clock takes the same frames whatever the disk; the assets themselves load off the main thread.</remarks>
    public static AssetBundleOpenRequest LoadFromFileAsync([ScriptPath(ScriptPathAccess.Read)] string path)
    {
        var bundle = ReadIndexFile(path, out var error);
        return new AssetBundleOpenRequest(Task.FromResult((bundle, error)), path);
    }

    /// <summary>Opens a bundle held in memory; null with a log line when the bytes are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string sourceName = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var bundle = ReadIndex(bytes, bytes.Length, sourceName, null, bytes, out var error);
        return Register(bundle, sourceName, error);
    }

    internal static AssetBundle? Register(AssetBundle? bundle, string source, string? error)
    {
        if (bundle == null)
        {
            Log.Error($"BUNDLE: '{source}' cannot be opened: {error}");
            return null;
        }
        if (FindOpen(bundle.Name) != null)
        {
            bundle.file?.Dispose();
            Log.Error($"BUNDLE: '{source}' cannot be opened: a bundle named '{bundle.Name}' is already open.");
            return null;
        }
        open.Add(bundle);
        return bundle;
    }

    private static AssetBundle? ReadIndexFile(string path, out string? error)
    {
        SafeFileHandle? handle = null;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            var header = new byte[BundleFileLayout.HeaderSize];
            if (ReadAt(handle, header, 0) < header.Length) { error = "it is too short to be a bundle"; return null; }
            if (!header.AsSpan(0, 4).SequenceEqual(BundleFileLayout.Magic)) { error = "it is not a bundle file"; return null; }
            int indexLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
            if (indexLength < 2 || indexLength > BundleFileLayout.MaxIndexBytes || BundleFileLayout.HeaderSize + (long)indexLength > length)
            { error = "its index is truncated or damaged"; return null; }
            var all = new byte[BundleFileLayout.HeaderSize + indexLength];
            if (ReadAt(handle, all, 0) < all.Length) { error = "its index is truncated or damaged"; return null; }
            var bundle = ReadIndex(all, length, path, handle, null, out error);
            if (bundle != null) handle = null; // the bundle owns it now
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message;
            return null;
        }
        finally { handle?.Dispose(); }
    }

    private static AssetBundle? ReadIndex(byte[] head, long fileLength, string source, SafeFileHandle? file, byte[]? memory, out string? error)
    {
        error = null;
        var span = head.AsSpan();
        if (span.Length < BundleFileLayout.HeaderSize || !span[..4].SequenceEqual(BundleFileLayout.Magic)) { error = "it is not a bundle file"; return null; }
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        long dataStart = BundleFileLayout.HeaderSize + (long)indexLength;
        if (indexLength < 2 || indexLength > BundleFileLayout.MaxIndexBytes || dataStart > span.Length) { error = "its index is truncated or damaged"; return null; }
        BundleIndex? index;
        try { index = JsonSerializer.Deserialize<BundleIndex>(span.Slice(BundleFileLayout.HeaderSize, indexLength), BundleFileLayout.Json); }
        catch (JsonException e) { error = "its index is damaged: " + e.Message; return null; }
        if (index == null || string.IsNullOrEmpty(index.Name)) { error = "its index names no bundle"; return null; }
        // JSON nulls get past the reader's defaults: a missing list, entry or kind is damage, not an empty bundle.
        if (index.Assets == null) { error = "its index is damaged: it has no asset list"; return null; }
        long dataLength = fileLength - dataStart;
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in index.Assets)
        {
            if (e == null || e.Kind == null) { error = "its index is damaged: an asset entry is empty or has no kind"; return null; }
            if (string.IsNullOrEmpty(e.Name) || !names.Add(e.Name)) { error = $"its index lists an empty or repeated asset name '{e.Name}'"; return null; }
            if (e.Offset < 0 || e.Length < 0 || e.Length > Array.MaxLength || e.Offset > dataLength - e.Length) { error = $"asset '{e.Name}' lies outside the file (truncated?)"; return null; }
        }
        return new AssetBundle(index.Name, file, memory, dataStart, index.Assets);
    }

    // ---- Loading ----

    /// <summary>True when the bundle holds an asset of that name (case-insensitive).</summary>
    public bool Contains(string assetName) => !IsUnloaded && entries.ContainsKey(assetName);

    /// <summary>The asset of that name and type, or null (with a log line for damaged data) when absent, of another type, or after closing.</summary>
    public T? LoadAsset<T>(string assetName) where T : Asset => (T?)LoadAsset(assetName, typeof(T));

    /// <summary>The asset of that name whose type is <paramref name="type"/> (or derives from it), or null.</summary>
    public Asset? LoadAsset(string assetName, Type type)
    {
        if (IsUnloaded || !entries.TryGetValue(assetName, out var entry)) return null;
        var assets = loaded.TryGetValue(entry, out var done) ? done : Complete(entry, DecodeEntry(entry, out var error), error);
        return HandOut(Pick(assets, type));
    }

    /// <summary>Every asset of type T in the bundle (decoding those not yet loaded).</summary>
    public T[] LoadAllAssets<T>() where T : Asset
    {
        if (IsUnloaded) return [];
        var result = new List<T>();
        foreach (var entry in entries.Values.ToArray())
        {
            var assets = loaded.TryGetValue(entry, out var done) ? done : Complete(entry, DecodeEntry(entry, out var error), error);
            if (Pick(assets, typeof(T)) is T t) result.Add((T)HandOut(t)!);
        }
        return result.ToArray();
    }

    /// <summary>Loads one asset with its parsing off the main thread; the request's result is null when absent or damaged.</summary>
    public AssetLoadRequest LoadAssetAsync(string assetName, Type type)
    {
        if (IsUnloaded || !entries.TryGetValue(assetName, out var entry)) return AssetLoadRequest.Finished([]);
        return new AssetLoadRequest(this, [entry], type);
    }

    /// <summary>Loads one asset of type T asynchronously.</summary>
    public AssetLoadRequest LoadAssetAsync<T>(string assetName) where T : Asset => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Loads every asset of the bundle (of <paramref name="type"/>, or all) asynchronously, in index order.</summary>
    public AssetLoadRequest LoadAllAssetsAsync(Type? type = null) =>
        IsUnloaded ? AssetLoadRequest.Finished([]) : new AssetLoadRequest(this, entries.Values.ToArray(), type ?? typeof(Asset));

    /// <summary>An asset named by a reference: "name" in this bundle, or "bundle:name" in another open bundle; null with a warning when unavailable.</summary>
    public T? Resolve<T>(string reference) where T : Asset => (T?)Resolve(reference, typeof(T));

    /// <summary>See <see cref="Resolve{T}(string)"/>.</summary>
    public Asset? Resolve(string reference, Type type)
    {
        int colon = reference.LastIndexOf(':');
        var bundle = colon < 0 ? this : FindOpen(reference[..colon]);
        string name = colon < 0 ? reference : reference[(colon + 1)..];
        var asset = bundle?.LoadAsset(name, type);
        if (asset == null) Log.Warning($"BUNDLE: '{Name}' refers to {type.Name} '{reference}', which is not in an open bundle.");
        return asset;
    }

    // ---- Closing ----

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets already loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        open.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var assets in loaded.Values) foreach (var a in assets) a.Destroy();
        handedOut.Clear();
        loaded.Clear();
        entries.Clear();
        // A read still running on another thread keeps the handle alive until it returns.
        file?.Dispose();
    }

    /// <summary>Closes every open bundle (keeping or destroying what was loaded from them).</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in open.ToArray()) b.Unload(unloadAllLoadedObjects);
    }

    /// <inheritdoc/>
    public override string ToString() => $"AssetBundle({Name})";

    // ---- Decoding ----

    // Any thread: read the entry's bytes and parse them.
    internal object? DecodeEntry(BundleEntry entry, out string? error)
    {
        var decoder = AssetKinds.Find(entry.Kind);
        if (decoder == null) { error = $"its kind '{entry.Kind}' is unknown"; return null; }
        byte[] bytes;
        try { bytes = ReadBytes(entry); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            error = "its bytes cannot be read: " + e.Message;
            return null;
        }
        try { return decoder.Decode(bytes, entry, out error); }
        catch (Exception e) when (IsDamage(e))
        {
            error = e.Message;
            return null;
        }
    }

    // What decoders (ours and the image, sound and font libraries under them) throw on bytes they cannot make sense of:
    // the entry fails alone, and its bundle's other entries still load.
    private static bool IsDamage(Exception e) =>
        e is FormatException or InvalidOperationException or JsonException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException
            or InvalidCastException or IOException or InvalidDataException or OverflowException or NotSupportedException or NullReferenceException;

    // Main thread: make the assets of a decoded entry and cache them; a failure is cached as no assets.
    internal Asset[] Complete(BundleEntry entry, object? decoded, string? error)
    {
        if (loaded.TryGetValue(entry, out var done)) { (decoded as IDisposable)?.Dispose(); return done; }
        // An asset whose references lead back to itself (a template holding itself) gets nothing for that reference.
        if (!finishing.Add(entry))
        {
            (decoded as IDisposable)?.Dispose();
            Log.Error($"BUNDLE: asset '{entry.Name}' of '{Name}' refers back to itself while loading; that reference stays empty.");
            return [];
        }
        Asset[]? assets = null;
        if (decoded != null && !IsUnloaded)
        {
            try { assets = AssetKinds.Find(entry.Kind)!.Finish(decoded, entry, this, out error); }
            catch (Exception e) when (IsDamage(e))
            {
                error = e.Message;
            }
            finally { (decoded as IDisposable)?.Dispose(); finishing.Remove(entry); }
        }
        else finishing.Remove(entry);
        if (IsUnloaded) { if (assets != null) foreach (var a in assets) a.Destroy(); return []; }
        if (assets == null) Log.Error($"BUNDLE: asset '{entry.Name}' of '{Name}' cannot be loaded: {error}");
        else foreach (var a in assets) UnusedAssets.Track(a);
        return loaded[entry] = assets ?? [];
    }

    // Assets of an open bundle stay with it: they are not candidates for release.
    internal void ExcludeLoaded(HashSet<Asset> candidates)
    {
        foreach (var assets in loaded.Values) foreach (var a in assets) candidates.Remove(a);
    }

    internal static Asset? Pick(Asset[] assets, Type type)
    {
        foreach (var a in assets) if (type.IsInstanceOfType(a) && !a.IsDestroyed) return a;
        return null;
    }

    internal Asset? HandOut(Asset? asset)
    {
        if (asset != null) handedOut.Add(asset);
        return asset;
    }

    private byte[] ReadBytes(BundleEntry entry)
    {
        if (entry.Length == 0) return [];
        var bytes = new byte[entry.Length];
        if (memory != null)
        {
            Buffer.BlockCopy(memory, (int)(dataStart + entry.Offset), bytes, 0, bytes.Length);
            return bytes;
        }
        if (file == null) return [];
        if (ReadAt(file, bytes, dataStart + entry.Offset) < bytes.Length) throw new IOException("the file ended early");
        return bytes;
    }

    // Reads until the buffer is full or the file ends; returns the bytes read.
    private static int ReadAt(SafeFileHandle handle, Span<byte> buffer, long offset)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer[got..], offset + got);
            if (n <= 0) break;
            got += n;
        }
        return got;
    }
}
