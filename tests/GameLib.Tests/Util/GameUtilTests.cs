/*
 * Checks GameUtil against fixed expectations: text hashing, the language choice, layer assignment,
 * the glow settings on an equipment material and the recorder of sub-package names. Tests that
 * depend on engine state open a BootWorld in a using declaration, so it is disposed when the test
 * ends, even after a failed assert. The material tests share one path: NewMaterial builds on the
 * glow shader, AddEquipEct takes the two levels and writes the properties, and the asserts read
 * them back by shader name.
 */
using Engine;
using Engine.Assets;
using GameLib.Tests.Core;

namespace GameLib.Tests.Util;

public class GameUtilTests
{
    /// <summary>
    /// Plain ASCII text has the same bytes in many encodings; the Chinese case, six bytes in UTF-8,
    /// is the one that pins the encoding.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void StringMd5_is_the_lower_case_md5_of_the_utf8_bytes(string text, string md5) =>
        Assert.Equal(md5, GameUtil.StringMd5(text));

    /// <summary>
    /// A null row leaves the key unwritten, while "" is written and still falls back to the device.
    /// On that fallback zh-CN gives "cn", and en-US or an empty device language gives "hk". A
    /// stored choice wins unchanged: "jp" on an "en" device stays "jp".
    /// </summary>
    [Theory]
    [InlineData(null, "zh-CN", "cn")]
    [InlineData(null, "en-US", "hk")]
    [InlineData(null, "", "hk")]
    [InlineData("", "zh-CN", "cn")]
    [InlineData("hk", "zh-CN", "hk")]
    [InlineData("jp", "en", "jp")]
    public void The_language_is_the_stored_choice_or_follows_the_device(string? stored, string device, string lang)
    {
        using var world = new BootWorld();
        if (stored != null) LocalStorageMgr.SetString(GameUtil.LanguageKey, stored);
        GlobalVar.Language = device;
        Assert.Equal(lang, GameUtil.GetCurSetLang());
    }

    [Fact]
    public void SetGoLayer_sets_the_whole_subtree_unless_the_node_already_has_the_layer()
    {
        using var world = new BootWorld();
        var root = new Node("r");
        var child = new Node("c", root.Transform);
        var hidden = new Node("h", child.Transform);
        // An inactive node must get the layer too, so the walk may not skip hidden children.
        hidden.SetActive(false);
        GameUtil.SetGoLayer(root, 8);
        Assert.Equal([8, 8, 8], new[] { root.Layer, child.Layer, hidden.Layer });

        // The child now differs while the root still has layer 8. The second call leaves the child
        // at 3, so the test for "already set" looks at the root and stops there; a child added
        // later to such a root does not pick up the layer this way.
        child.Layer = 3;
        GameUtil.SetGoLayer(root, 8);
        Assert.Equal(3, child.Layer);
        // A null node is accepted: the test passes as long as nothing is thrown.
        GameUtil.SetGoLayer(null, 8);
    }

    [Fact]
    public void The_glow_textures_are_built_in_resources()
    {
        using var world = new BootWorld();
        Assert.All(new[] { GameUtil.LiuGuangTex11, GameUtil.LiuGuangTex13, GameUtil.LiuGuangTex21, GameUtil.LiuGuangTex22, GameUtil.LiuGuangTex23 },
            t => Assert.True(t is { IsReadable: true, Width: > 1, Height: > 1 }));
        Assert.Empty(world.Logs);
    }

    [Fact]
    public void No_glow_no_excellence_switches_everything_off_and_whitens()
    {
        using var world = new BootWorld();
        var m = NewMaterial();
        GameUtil.AddEquipEct(0, 0, m);
        Assert.Equal(0, m.GetFloat("_LiuGuangKG"));
        Assert.Equal(0, m.GetFloat("_FlickerKG"));
        Assert.Equal(0, m.GetFloat("_XiaoGuo11KG"));
        Assert.Equal(Color.White, m.GetColor("_Color"));
        Assert.Null(m.GetTexture("_XiaoGuoTex7_1"));
    }

    [Fact]
    public void Full_enhancement_with_excellence_switches_every_effect_on()
    {
        using var world = new BootWorld();
        var m = NewMaterial();
        // This grey is a marker: the last assert expects it back, so at this level the call must
        // leave _Color alone.
        m.SetColor("_Color", new Color(0.2f, 0.2f, 0.2f, 1));
        GameUtil.AddEquipEct(6, 1, m);
        Assert.Equal((1f, 6f, 1f, 1f), (m.GetFloat("_LiuGuangKG"), m.GetFloat("_LiuGuangStrength"), m.GetFloat("_XiaoGuo11KG"), m.GetFloat("_XiaoGuo13KG")));
        Assert.Same(GameUtil.LiuGuangTex21, m.GetTexture("_XiaoGuoTex7_1"));
        Assert.Same(GameUtil.LiuGuangTex22, m.GetTexture("_XiaoGuoTex7_2"));
        Assert.Same(GameUtil.LiuGuangTex23, m.GetTexture("_XiaoGuoTex7_3"));
        Assert.Same(GameUtil.LiuGuangTex11, m.GetTexture("_XiaoGuo11Tex"));
        Assert.Same(GameUtil.LiuGuangTex13, m.GetTexture("_XiaoGuo13Tex"));
        Assert.Equal(new Color(0.15f, 0, -0.15f, 1), m.GetColor("_StartColor"));
        Assert.Equal(new Color(-0.25f, -0.25f, 0.35f, 1), m.GetColor("_EndColor"));
        Assert.Equal((2f, 1f), (m.GetFloat("_FlickerSpeed"), m.GetFloat("_FlickerKG")));
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), m.GetColor("_Color"));
    }

    /// <summary>
    /// Columns are qianhua, zhuoye, start colour, end colour, speed and the _Color expected
    /// afterwards. At levels 1 and 2, zhuoye 1 halves the speed from 4 to 2 and raises the alpha
    /// from 1 to 2.
    /// </summary>
    public static TheoryData<int, int, Color, Color, float, Color> Flickers => new()
    {
        { 1, 0, new Color(0, 0, 0, 1), new Color(-0.15f, -0.15f, -0.15f, 1), 4, Color.White },
        { 1, 1, new Color(0.3f, 0.15f, 0, 2), new Color(-0.15f, -0.15f, 0.25f, 2), 2, Color.White },
        { 2, 0, new Color(-0.15f, -0.15f, -0.15f, 1), new Color(-0.3f, -0.3f, -0.3f, 1), 4, Color.White },
        { 2, 1, new Color(0.15f, 0, -0.15f, 2), new Color(-0.3f, -0.3f, 0.1f, 2), 2, Color.White },
        { 0, 1, new Color(0, 0, 0.4f, 1), new Color(0.35f, 0.15f, 0, 1), 2, Color.Clear },
    };

    [Theory]
    [MemberData(nameof(Flickers))]
    public void Low_levels_flicker_between_their_colours(int qianhua, int zhuoye, Color start, Color end, float speed, Color color)
    {
        using var world = new BootWorld();
        var m = NewMaterial();
        // Clear shows whether the call writes _Color: levels 1 and 2 turn it white, while the 0, 1
        // row expects Clear to survive.
        m.SetColor("_Color", Color.Clear);
        GameUtil.AddEquipEct(qianhua, zhuoye, m);
        Assert.Equal((start, end, speed, 1f), (m.GetColor("_StartColor"), m.GetColor("_EndColor"), m.GetFloat("_FlickerSpeed"), m.GetFloat("_FlickerKG")));
        Assert.Equal(color, m.GetColor("_Color"));
    }

    /// <summary>
    /// With zhuoye held at 0, the strength is 3 at level 3 and 6 from level 4, and _XiaoGuo11KG
    /// comes on at 5. All three levels use the 0.65 grey and no flicker.
    /// </summary>
    [Theory]
    [InlineData(3, 3f, 0f, 0f)]
    [InlineData(4, 6f, 0f, 0f)]
    [InlineData(5, 6f, 1f, 0f)]
    public void Enhancement_levels_add_glow_effects_step_by_step(int qianhua, float strength, float fx11, float fx13)
    {
        using var world = new BootWorld();
        var m = NewMaterial();
        GameUtil.AddEquipEct(qianhua, 0, m);
        Assert.Equal((strength, fx11, fx13), (m.GetFloat("_LiuGuangStrength"), m.GetFloat("_XiaoGuo11KG"), m.GetFloat("_XiaoGuo13KG")));
        Assert.Equal(new Color(0.65f, 0.65f, 0.65f, 1), m.GetColor("_Color"));
        Assert.Equal(0, m.GetFloat("_FlickerKG"));
    }

    [Fact]
    public void An_absent_material_is_an_error() =>
        Assert.Throws<ArgumentNullException>(() => GameUtil.AddEquipEct(1, 1, null!));

    [Fact]
    public void The_sub_package_recorder_writes_nothing_outside_the_editor()
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        // The editor test records a name of this same form, so here it is the platform that stops
        // it. motherList is static, so the check also needs it empty on entry.
        GameUtil.CreateMotherTxt("res/a.ab");
        Assert.False(File.Exists(PathUtil.HotfixPath(GameUtil.SubPackageListFile)));
        Assert.Empty(GameUtil.motherList);
    }

    [Fact]
    public void In_the_editor_the_sub_package_list_grows_without_duplicates()
    {
        using var world = new BootWorld(RuntimePlatform.Editor);
        var file = PathUtil.HotfixPath(GameUtil.SubPackageListFile);
        // WriteAllLines does not create folders, so this has to come first.
        Directory.CreateDirectory(PathUtil.RootHotfixPath);
        File.WriteAllLines(file, ["res/old.ab", "#res/skip.ab"]);

        // Only res/new.ab is added, and once. res/old.ab is already listed, res/skip.ab counts as
        // listed through its "#" line, and Game_Win and window leave no line.
        foreach (var bn in new[] { "res/new.ab", "res/old.ab", "res/skip.ab", "Game_Win", "window", "res/new.ab" })
            GameUtil.CreateMotherTxt(bn);

        Assert.Equal(["res/old.ab", "#res/skip.ab", "res/new.ab"], File.ReadAllLines(file));
    }

    private static Material NewMaterial() => new(Shader.Find(Shader.EquipGlow)!);
}
