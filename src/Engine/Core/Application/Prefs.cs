using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Typed key-value preferences (strings and 32-bit integers) kept in "prefs.json" in the writable folder, written atomically.</summary>
public static class Prefs
{
    /// <summary>File name of the preferences file in the writable folder.</summary>
    public const string FileName = "prefs.json";
    private static Dictionary<string, JsonNode?>? values;
    private static string? loadedFrom;

    /// <summary>Full path of the preferences file.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>The string under the key, or <paramref name="defaultValue"/> when absent or not a string.</summary>
    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;

    /// <summary>The integer under the key, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Stores a string and saves.</summary>
    public static void SetString(string key, string value) { Values[key] = JsonValue.Create(value); Save(); }
    /// <summary>Stores an integer and saves.</summary>
    public static void SetInt(string key, int value) { Values[key] = JsonValue.Create(value); Save(); }
    /// <summary>Removes a key and saves.</summary>
    public static void DeleteKey(string key) { if (Values.Remove(key)) Save(); }
    /// <summary>Removes every key and saves.</summary>
    public static void DeleteAll() { Values.Clear(); Save(); }

    /// <summary>Forgets the cached values so the next access reads the file again.</summary>
    public static void Reload() { values = null; loadedFrom = null; }

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            if (values != null && loadedFrom == FilePath) return values;
            loadedFrom = FilePath;
            values = Load(loadedFrom);
            return values;
        }
    }

    private static Dictionary<string, JsonNode?> Load(string path)
    {
        var result = new Dictionary<string, JsonNode?>();
        if (!File.Exists(path)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (k, v) in obj) result[k] = v?.DeepClone();
            return result;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // Keep the damaged file for inspection and start empty rather than fail.
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, true); } catch (IOException) { }
            Log.Error($"PREFS: {path} is unreadable ({e.Message}); moved aside to {aside}");
            return result;
        }
    }

    private static void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
        AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
