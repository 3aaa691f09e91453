/*
 * Checks the typed key-value store that scripts use for settings, and the language choice that
 * reads from it. Every test starts with a fresh BootWorld and goes through the static
 * LocalStorageMgr.
 */
using Engine;
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class LocalStorageMgrTests
{
    [Fact]
    public void Values_round_trip_and_survive_a_reload()
    {
        using var world = new BootWorld();
        LocalStorageMgr.SetString("name", "小明");
        LocalStorageMgr.SetInt("level", 7);
        // Reloading the preferences between write and read shows that the setters stored the
        // values and did not merely keep them in memory.
        Prefs.Reload();
        Assert.Equal(("小明", 7), (LocalStorageMgr.GetString("name"), LocalStorageMgr.GetInt("level")));
    }

    [Fact]
    public void Missing_keys_and_other_types_give_the_defaults()
    {
        using var world = new BootWorld();
        LocalStorageMgr.SetInt("n", 3);
        LocalStorageMgr.SetString("s", "x");
        // A value of the other type counts as missing: the number under "n" reads as "" or the
        // given "d", and the text under "s" reads as 0.
        Assert.Equal(("", "d", 0, 9), (LocalStorageMgr.GetString("n"), LocalStorageMgr.GetString("n", "d"), LocalStorageMgr.GetInt("s"), LocalStorageMgr.GetInt("absent", 9)));
    }

    [Fact]
    public void Deleting_removes_one_key_or_all_and_the_language_falls_back_to_the_device()
    {
        using var world = new BootWorld();
        GlobalVar.Language = "zh-CN";
        LocalStorageMgr.SetString(GameUtil.LanguageKey, "hk");
        LocalStorageMgr.SetInt("a", 1);
        LocalStorageMgr.DeleteKey("a");
        Assert.Equal((0, "hk"), (LocalStorageMgr.GetInt("a"), GameUtil.GetCurSetLang()));
        LocalStorageMgr.DeleteAll();
        Assert.Equal("", LocalStorageMgr.GetString(GameUtil.LanguageKey));
        // With the stored "hk" gone, the device language "zh-CN" decides and maps to "cn".
        Assert.Equal("cn", GameUtil.GetCurSetLang());
    }
}
