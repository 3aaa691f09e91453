namespace GameLib;

/// <summary>Static utilities for the host and the scripts.</summary>
public static partial class GameUtil
{
    /// <summary>Local storage key of the player's language choice.</summary>
    public const string LanguageKey = "language_type";

    /// <summary>The player's language choice, or, without one, "cn" for a "zh-CN" device and "hk" for any other.</summary>
    public static string GetCurSetLang()
    {
        var stored = LocalStorageMgr.GetString(LanguageKey);
        if (!string.IsNullOrEmpty(stored)) return stored;
        return GlobalVar.Language == "zh-CN" ? "cn" : "hk";
    }
}
