using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace GameLib;

/// <summary>The launch screen: progress, description and version lines, approval number and a one-button alert.</summary>
/// <remarks>The screen is kept as a <see cref="LaunchView"/> record; the UI package "LanuchUI/launch" with its component "LaunchView"
/// is not loaded or drawn yet (that needs the UI toolkit), so an alert is confirmed only through <see cref="OnSureClick"/>.
/// Every alert is also written to the log.</remarks>
public sealed class LaunchViewMgr : Singleton<LaunchViewMgr>
{
    /// <summary>The launch screen while it is open.</summary>
    public LaunchView? view;
    /// <summary>The action run when the alert is confirmed.</summary>
    public Action? onSureCallback;

    /// <summary>Routine: opens the screen unless it is open (then it ends at once); after opening it waits one frame.</summary>
    public IEnumerator OpenView()
    {
        if (view != null) yield break;
        view = new LaunchView
        {
            Description = GameUtil.GetCurSetLang() == "hk" ? "啟動遊戲中..." : "启动游戏中...",
        };
        yield return null;
    }

    /// <summary>Shows a progress fraction (0 to 1) on the bar, making it visible; nothing before the screen is open.</summary>
    public void SetProgress(float v)
    {
        if (view == null) return;
        view.ProgressVisible = true;
        view.ProgressValue = v * 100;
    }

    /// <summary>Sets the description line; nothing before the screen is open.</summary>
    public void SetShuoMing(string str)
    {
        if (view != null) view.Description = str;
    }

    /// <summary>Fills the version line and, when the version-info reply's extra settings ask for it, the approval number.</summary>
    public void UpdateVersionTxt()
    {
        if (view == null)
        {
            LogHelper.LogError("LaunchViewMgr.UpdateVersionTxt: the launch view is not open.");
            return;
        }
        view.VersionText = string.Format(CultureInfo.InvariantCulture, "v{0} r{1}/{2} c{3}",
            GlobalVar.PackVersion, GlobalVar.LocalVersion, GlobalVar.ResVersion, GlobalVar.CSVersion);
        var ext = GlobalVar.ServerInfo?.ext;
        if (string.IsNullOrEmpty(ext)) return;
        try
        {
            using var doc = JsonDocument.Parse(ext);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            if (!doc.RootElement.TryGetProperty("showbh", out _)) return;
            view.ApprovalNumber = doc.RootElement.TryGetProperty("banhao", out var banhao) ? banhao.ToString() : "";
        }
        catch (JsonException e)
        {
            LogHelper.LogError("LaunchViewMgr.UpdateVersionTxt: the reply's ext is not a JSON object (" + e.Message + ")");
        }
    }

    /// <summary>Shows the alert with a message and keeps the action to run on confirmation, replacing an earlier one.</summary>
    public void OpenAlert(string str, Action? callback)
    {
        if (view == null)
        {
            LogHelper.LogError("LaunchViewMgr.OpenAlert without an open launch view: " + str);
            return;
        }
        view.AlertVisible = true;
        view.AlertText = str;
        onSureCallback = callback;
        LogHelper.Log("LaunchView alert: " + str, LogColor.Red);
    }

    /// <summary>Closes the screen if it is open.</summary>
    public void CloseView() => view = null;

    /// <summary>The alert's confirm button: hides the alert, then runs the kept action once.</summary>
    /// <remarks>The action runs last so that an alert it opens stays shown with its own action.</remarks>
    internal void OnSureClick()
    {
        var callback = onSureCallback;
        onSureCallback = null;
        if (view != null) view.AlertVisible = false;
        callback?.Invoke();
    }
}
