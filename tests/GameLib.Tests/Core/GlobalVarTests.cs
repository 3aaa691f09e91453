/*
 * Pins the starting values of GlobalVar and the rules that derive some of them from others.
 * Creating a BootWorld gives each test the defaults. A test that changes an input of those
 * defaults, such as development mode or the deployment settings, must call ApplyDefaults again
 * before it looks at the result.
 */
using Engine;

namespace GameLib.Tests.Core;

public class GlobalVarTests
{
    /// <summary>
    /// Names are paired with expected values and looked up by reflection. A renamed setting breaks
    /// the build here, but a new one goes unchecked until it gets a row.
    /// </summary>
    public static TheoryData<string, object?> Defaults => new()
    {
        { nameof(GlobalVar.DeleteRootDir), false }, { nameof(GlobalVar.DevelopLog), true }, { nameof(GlobalVar.ExtendData), "" },
        { nameof(GlobalVar.BundleSuffix), ".ab" }, { nameof(GlobalVar.LuaBundleName), "lua_code_name.ab" },
        { nameof(GlobalVar.FontBundleName), "res/font/alimamafy.ab" }, { nameof(GlobalVar.RestoreSwitch), true },
        { nameof(GlobalVar.IPAddress), "null" }, { nameof(GlobalVar.Language), "CH" }, { nameof(GlobalVar.GameKey), "sm_normal" },
        { nameof(GlobalVar.GameId), "803" }, { nameof(GlobalVar.ChannelId), "" }, { nameof(GlobalVar.GameName), "Game" },
        { nameof(GlobalVar.PackVersion), "1.0.1" }, { nameof(GlobalVar.GameVersion), "default" }, { nameof(GlobalVar.NextVersion), 0 },
        { nameof(GlobalVar.ResVersion), 101 }, { nameof(GlobalVar.LocalVersion), 101 }, { nameof(GlobalVar.UpdateVersion), 0 },
        { nameof(GlobalVar.RecordVerFile), "version.txt" }, { nameof(GlobalVar.BuildTime), "2023" }, { nameof(GlobalVar.UpdateMode), false },
        { nameof(GlobalVar.WebglVer), "torvanewgl1" }, { nameof(GlobalVar.CDNUrl), "" }, { nameof(GlobalVar.DesignResolutionW), 640 },
        { nameof(GlobalVar.DesignResolutionH), 1280 }, { nameof(GlobalVar.DesignResolutionR), 0.76f }, { nameof(GlobalVar.Md5FileName), "md5.txt" },
        { nameof(GlobalVar.RemoteMd5FileName), "md5.txt" }, { nameof(GlobalVar.GamePlatform), "Game_Win" }, { nameof(GlobalVar.Android), "android" },
        { nameof(GlobalVar.IOS), "ios" }, { nameof(GlobalVar.Window), "Game_Win" }, { nameof(GlobalVar.WebGL), "webgl" },
        { nameof(GlobalVar.Development), false }, { nameof(GlobalVar.DebugPort), -1 },
        { nameof(GlobalVar.GameStage), null }, { nameof(GlobalVar.ServerInfo), null }, { nameof(GlobalVar.GameEventKeys), null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Every_field_starts_at_its_default(string field, object? expected)
    {
        using var world = new BootWorld();
        // GetProperty finds only public properties, so turning one into a plain field would give
        // null and fail here. The null passed to GetValue is right for static properties.
        Assert.Equal(expected, typeof(GlobalVar).GetProperty(field)!.GetValue(null));
    }

    [Fact]
    public void Default_remote_url_is_https_with_the_service_path_and_version_key()
    {
        using var world = new BootWorld();
        // The address is made of a base, a fixed service path and the WebglVer default as the v
        // parameter.
        Assert.Equal("https://127.0.0.1/api/v1/getVersionInfo?v=torvanewgl1", GlobalVar.RemoteUrl);
        Assert.Equal(25, GlobalVar.CSVersion);
    }

    [Fact]
    public void Derived_defaults_are_computed_once_and_ignore_later_changes()
    {
        using var world = new BootWorld();
        var url = GlobalVar.RemoteUrl;
        // GameName and WebglVer feed the platform folder and the address only while defaults are
        // applied, so changing them afterwards must leave the derived values alone.
        GlobalVar.GameName = "Other";
        GlobalVar.WebglVer = "x";
        Assert.Equal("Game_Win", GlobalVar.GamePlatform);
        Assert.Equal("Game_Win", GlobalVar.Window);
        Assert.Equal(url, GlobalVar.RemoteUrl);
    }

    /// <summary>
    /// The match is exact and case-sensitive, so "Android" gives false throughout. "webgl" counts
    /// as mobile but not as Android or iOS.
    /// </summary>
    [Theory]
    [InlineData("Game_Win", false, false, false)]
    [InlineData("android", true, true, false)]
    [InlineData("ios", true, true, false)]
    [InlineData("webgl", true, false, true)]
    [InlineData("Android", false, false, false)]
    public void Platform_properties_compare_the_platform_folder_as_text(string platform, bool mobile, bool androidOrIos, bool webgl)
    {
        // The runtime platform stays Android in every case, which shows that only the GamePlatform
        // text decides.
        using var world = new BootWorld(RuntimePlatform.Android);
        GlobalVar.GamePlatform = platform;
        Assert.Equal((mobile, androidOrIos, webgl), (GlobalVar.isMobile, GlobalVar.isAndroidOrIOS, GlobalVar.isWebGL));
    }

    [Fact]
    public void The_players_development_mode_turns_development_on()
    {
        using var world = new BootWorld();
        Application.DevelopmentMode = true;
        // The defaults were already computed when the world was created, so they have to be
        // applied again to pick up the flag.
        GlobalVar.ApplyDefaults();
        Assert.True(GlobalVar.Development);
    }

    [Fact]
    public void Deployment_settings_supply_the_default_version_info_address()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        // The base ends in a slash, and the expected address has just one before "api", so joining
        // must not double it.
        File.WriteAllText(Path.Combine(world.PhonePackDir(), DeployConfig.FileName), """{ "versionInfoBaseUrl": "http://127.0.0.1:9/base/" }""");
        // Order matters: Reload reads the file just written, and only then can ApplyDefaults build
        // the address from it.
        DeployConfig.Reload();
        GlobalVar.ApplyDefaults();
        Assert.Equal("http://127.0.0.1:9/base/api/v1/getVersionInfo?v=torvanewgl1", GlobalVar.RemoteUrl);
    }
}
