using Engine;

namespace GameLib;

/// <summary>Persistent key-value storage for scripts, forwarded to the engine's preferences.</summary>
public static class LocalStorageMgr
{
    /// <summary>The string under the key, or "".</summary>
    public static string GetString(string key) => Prefs.GetString(key, "");
    /// <summary>The string under the key, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);
    /// <summary>The integer under the key, or 0.</summary>
    public static int GetInt(string key) => Prefs.GetInt(key, 0);
    /// <summary>The integer under the key, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => Prefs.SetString(key, value);
    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);
    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => Prefs.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Prefs.DeleteAll();
}
