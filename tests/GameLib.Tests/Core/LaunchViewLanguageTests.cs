/*
 * Opens the built-in launch screen under several language settings and reads its texts back from
 * the widgets. One test compares known texts with their expected script, the other gathers the
 * texts of the whole widget tree and checks that the translation table covers them. Both set the
 * language first and then build the view with StartRoutineless.
 */
using UIKit;

namespace GameLib.Tests.Core;

/// <summary>Every text of the built-in launch package follows the language choice the description line follows.</summary>
public class LaunchViewLanguageTests
{
    /// <summary>
    /// A stored choice beats the device language: "cn" on an "en" device gives simplified, "hk" on
    /// a "zh-CN" device traditional.
    /// </summary>
    [Theory]
    [InlineData(null, "", "— 冒險即將開始 —", "審批文號：", "確定", "啟動遊戲中...")]        // no language at all: traditional
    [InlineData(null, "zh-CN", "— 冒险即将开始 —", "审批文号：", "确定", "启动游戏中...")]
    [InlineData(null, "en", "— 冒險即將開始 —", "審批文號：", "確定", "啟動遊戲中...")]
    [InlineData("hk", "zh-CN", "— 冒險即將開始 —", "審批文號：", "確定", "啟動遊戲中...")]
    [InlineData("cn", "en", "— 冒险即将开始 —", "审批文号：", "确定", "启动游戏中...")]
    public void The_package_texts_are_in_the_script_of_the_status_line(string? stored, string device, string subtitle, string approvalLabel, string confirm, string status)
    {
        using var world = new BootWorld();
        if (stored != null) LocalStorageMgr.SetString(GameUtil.LanguageKey, stored);
        GlobalVar.Language = device;
        LaunchViewMgr.Instance.StartRoutineless();
        var view = LaunchViewMgr.Instance.view!;
        Assert.Equal(status, view.Description);
        Assert.Equal(subtitle, view.GetChild("subtitle")!.AsText!.Text);
        Assert.Equal(approvalLabel, view.GetChild("n25")!.AsText!.Text);
        var alert = view.GetChild("n5")!.AsContainer!;
        // The caption is written the same in both scripts, so one constant serves all rows.
        Assert.Equal("提示", alert.GetChild("caption")!.AsText!.Text);
        Assert.Equal(confirm, alert.GetChild("n1")!.AsButton!.Title);
    }

    [Fact]
    public void Every_text_of_the_package_has_its_traditional_form()
    {
        using var world = new BootWorld();
        GlobalVar.Language = "zh-CN"; // simplified: the package's own texts
        LaunchViewMgr.Instance.StartRoutineless();
        var texts = new List<string>();
        Collect(LaunchViewMgr.Instance.view!, texts);
        // A text in Chinese that the table does not know would stay simplified under "hk".
        LocalStorageMgr.SetString(GameUtil.LanguageKey, "hk");
        // Keeps texts with at least one character in U+4E00 to U+9FFF that Localize returns
        // unchanged. "确定" becomes "確定" and drops out; the caption is exempt because its two forms
        // are equal.
        var untranslated = texts.Where(t => t.Any(c => c >= 0x4E00 && c <= 0x9FFF) && LaunchTexts.Localize(t) == t && t != "提示").ToList();
        Assert.Empty(untranslated);
    }

    /// <summary>
    /// Walks depth first. The type checks are independent, so a widget that matches several adds
    /// its own text and still has its children visited.
    /// </summary>
    private static void Collect(Widget w, List<string> texts)
    {
        if (w is TextLabel label) texts.Add(label.Text);
        if (w is PushButton button) texts.Add(button.Title);
        if (w is Container c) for (int i = 0; i < c.ChildCount; i++) Collect(c.GetChildAt(i), texts);
    }
}
