using UIKit;

namespace GameLib;

/// <summary>The launch screen's texts in the script of the language setting: the built-in package is written in simplified
/// script, and with the setting "hk" (<see cref="GameUtil.GetCurSetLang"/>, the choice the description line follows) every
/// text of it shows in traditional script.</summary>
internal static class LaunchTexts
{
    /// <summary>Description line while the game starts, simplified script.</summary>
    public const string Starting = "启动游戏中...";

    // Every text of the built-in package and the host's own start text, simplified to traditional.
    private static readonly Dictionary<string, string> traditional = new()
    {
        [Starting] = "啟動遊戲中...",
        ["— 冒险即将开始 —"] = "— 冒險即將開始 —",
        ["审批文号："] = "審批文號：",
        ["提示"] = "提示",
        ["确定"] = "確定",
    };

    /// <summary>True when the language setting asks for traditional script.</summary>
    public static bool Traditional => GameUtil.GetCurSetLang() == "hk";

    /// <summary>A text of the launch screen in the script of the language setting (texts it does not know stay as they are).</summary>
    public static string Localize(string text) => Traditional && traditional.TryGetValue(text, out var t) ? t : text;

    /// <summary>Rewrites the texts and button titles of a widget and everything below it in the script of the language setting.</summary>
    public static void Apply(Widget widget)
    {
        if (!Traditional) return;
        ApplyTraditional(widget);
    }

    private static void ApplyTraditional(Widget widget)
    {
        switch (widget)
        {
            case TextLabel label when traditional.TryGetValue(label.Text, out var t): label.Text = t; break;
            case PushButton button when traditional.TryGetValue(button.Title, out var t): button.Title = t; break;
        }
        if (widget is Container c)
            for (int i = 0; i < c.ChildCount; i++) ApplyTraditional(c.GetChildAt(i));
    }
}
