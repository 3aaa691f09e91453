using System.Text.Json;

namespace Engine;

/// <summary>Typed key-value preferences (strings and 32-bit integers) kept in "prefs.json" in the writable folder, written atomically.</summary>
/// <remarks>A change is kept only when its save succeeded: a failed save (a value that cannot be written, an I/O failure) throws
/// and leaves memory and file as they were. A damaged file is moved aside under a unique name; a repeated key reads as its last value.</remarks>
public static class Prefs
{
    /// <summary>File name of the preferences file in the writable folder.</summary>
    public const string FileName = "prefs.json";
    private static readonly JsonWriterOptions writerOptions = new() { Indented = true };
    private static Dictionary<string, JsonElement>? values;
    private static string? loadedFrom;

    /// <summary>Full path of the preferences file.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The string under the key, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Stores a string and saves; throws <see cref="IOException"/> when it cannot be saved, keeping the previous value.</summary>
    public static void SetString(string key, string value) => Change(key, Encode(value ?? ""));
    /// <summary>Stores an integer and saves; throws <see cref="IOException"/> when it cannot be saved, keeping the previous value.</summary>
    public static void SetInt(string key, int value) => Change(key, Encode(value));

    /// <summary>Removes a key and saves; when the save fails the key stays.</summary>
    public static void DeleteKey(string key)
    {
        var v = Values;
        if (!v.TryGetValue(key, out var old)) return;
        v.Remove(key);
        try { Save(v); }
        catch { v[key] = old; throw; }
    }

    /// <summary>Removes every key and saves; when the save fails every key stays.</summary>
    public static void DeleteAll()
    {
        var v = Values;
        var old = new Dictionary<string, JsonElement>(v);
        v.Clear();
        try { Save(v); }
        catch { foreach (var (k, e) in old) v[k] = e; throw; }
    }

    /// <summary>Forgets the cached values so the next access reads the file again.</summary>
    public static void Reload() { values = null; loadedFrom = null; }

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            var path = FilePath;
            if (values != null && loadedFrom == path) return values;
            values = Load(path);
            loadedFrom = path;
            return values;
        }
    }

    private static JsonElement Encode<T>(T value)
    {
        try { return JsonSerializer.SerializeToElement(value); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            throw new IOException($"PREFS: the value cannot be saved ({e.Message}); the change was not kept", e);
        }
    }

    private static void Change(string key, JsonElement value)
    {
        var v = Values;
        bool had = v.TryGetValue(key, out var old);
        v[key] = value;
        try { Save(v); }
        catch
        {
            if (had) v[key] = old; else v.Remove(key);
            throw;
        }
    }

    private static Dictionary<string, JsonElement> Load(string path)
    {
        var result = new Dictionary<string, JsonElement>();
        AtomicFile.SweepStale(path);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            // A key written twice reads as its last value, as a JSON reader that keeps the last member would.
            foreach (var p in doc.RootElement.EnumerateObject()) result[p.Name] = p.Value.Clone();
            return result;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file for inspection and start empty rather than fail.
            var aside = MoveAside(path);
            Log.Error($"PREFS: {path} is unreadable ({e.Message}); moved aside to {aside ?? "(could not move it)"}");
            return result;
        }
    }

    private static string? MoveAside(string path)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        for (int n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? stamp : stamp + "-" + n;
            try
            {
                File.Move(path, aside, false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static void Save(Dictionary<string, JsonElement> v)
    {
        var path = FilePath;
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, writerOptions))
            {
                w.WriteStartObject();
                foreach (var (k, e) in v) { w.WritePropertyName(k); e.WriteTo(w); }
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            throw new IOException($"PREFS: saving {path} failed ({e.Message}); the change was not kept", e);
        }
    }
}
