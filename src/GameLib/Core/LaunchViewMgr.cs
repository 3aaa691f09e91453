using System.Collections;
using System.Globalization;
using System.Text.Json;
using UIKit;

namespace GameLib;

/// <summary>The launch screen: progress, description and version lines, approval number and a one-button alert,
/// built from the component "LaunchView" of the built-in UI library "LanuchUI/launch".</summary>
public sealed class LaunchViewMgr
{
    /// <summary>The current run's LaunchViewMgr (made by the host object on first use).</summary>
    public static LaunchViewMgr Instance => HostRun.Current.LaunchView;

    /// <summary>Built-in resource path of the launch UI library.</summary>
    public const string LibraryPath = "LanuchUI/launch";
    /// <summary>Name of the launch UI library.</summary>
    public const string LibraryName = "launch";

    /// <summary>The launch screen while it is open.</summary>
    public LaunchView? view;
    /// <summary>The progress bar (n0).</summary>
    public Meter? progressBar;
    /// <summary>The description line (n1).</summary>
    public TextLabel? shuoming;
    /// <summary>The alert (n5).</summary>
    public Container? alert;
    /// <summary>The action run when the alert is confirmed.</summary>
    public Action? onSureCallback;

    /// <summary>Routine: opens the screen unless it is open (then it ends at once); after opening it waits one frame.</summary>
    public IEnumerator OpenView()
    {
        if (view != null) yield break;
        Build();
        yield return null;
    }

    private void Build()
    {
        if (UiLibrary.AddFromResources(LibraryPath) == null) return; // logged by the toolkit
        UiLibrary.SetExtension(LibraryName, "LaunchView", () => new LaunchView());
        if (UiLibrary.CreateObject(LibraryName, "LaunchView") is not LaunchView v) return;
        var root = ScreenRoot.Instance;
        view = v;
        v.SetSize(root.Width, root.Height);
        v.AnchorX = v.AnchorY = Anchor.Stretch;
        Hide(v.GetChild("n26"));
        Hide(v.GetChild("n25"));
        alert = v.GetChild("n5")?.AsContainer;
        if (alert?.GetChild("n1") is { } sure) sure.Clicked += _ => OnSureClick();
        progressBar = v.GetChild("n0")?.AsMeter;
        if (progressBar != null)
        {
            progressBar.Value = 0;
            progressBar.Max = 100;
            progressBar.Visible = false;
        }
        LaunchTexts.Apply(v);
        shuoming = v.GetChild("n1")?.AsText;
        if (shuoming != null) shuoming.Text = LaunchTexts.Localize(LaunchTexts.Starting);
        root.AddChild(v);
        root.MarkDesignSize();
    }

    private static void Hide(Widget? w)
    {
        if (w != null) w.Visible = false;
    }

    /// <summary>Shows a progress fraction (0 to 1) on the bar, making it visible; nothing before the screen was ever opened.</summary>
    public void SetProgress(float v)
    {
        if (progressBar == null) return;
        progressBar.Visible = true;
        progressBar.Value = v * 100;
    }

    /// <summary>Sets the description line; nothing before the screen was ever opened.</summary>
    public void SetShuoMing(string str)
    {
        if (shuoming != null) shuoming.Text = str;
    }

    /// <summary>Fills the version line and, when the version-info reply's extra settings ask for it, the approval number.</summary>
    public void UpdateVersionTxt()
    {
        if (view == null)
        {
            LogHelper.LogError("LaunchViewMgr.UpdateVersionTxt: the launch view is not open.");
            return;
        }
        if (view.GetChild("n4")?.AsText is { } version)
            version.Text = string.Format(CultureInfo.InvariantCulture, "v{0} r{1}/{2} c{3}",
                GlobalVar.PackVersion, GlobalVar.LocalVersion, GlobalVar.ResVersion, GlobalVar.CSVersion);
        var ext = GlobalVar.ServerInfo?.ext;
        if (string.IsNullOrEmpty(ext)) return;
        try
        {
            using var doc = JsonDocument.Parse(ext);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            if (!doc.RootElement.TryGetProperty("showbh", out _)) return;
            if (view.GetChild("n26")?.AsText is { } number)
            {
                number.TextFormat.Font = UiFonts.DefaultFamily;
                number.ApplyTextFormat();
                number.Text = doc.RootElement.TryGetProperty("banhao", out var banhao) ? banhao.ToString() : "";
            }
            if (view.GetChild("n25")?.AsText is { } label)
            {
                label.TextFormat.Font = UiFonts.DefaultFamily;
                label.ApplyTextFormat();
            }
        }
        catch (JsonException e)
        {
            LogHelper.LogError("LaunchViewMgr.UpdateVersionTxt: the reply's ext is not a JSON object (" + e.Message + ")");
        }
    }

    /// <summary>Shows the alert with a message and keeps the action to run on confirmation, replacing an earlier one.</summary>
    public void OpenAlert(string str, Action? callback)
    {
        if (view == null || alert == null)
        {
            LogHelper.LogError("LaunchViewMgr.OpenAlert without an open launch view: " + str);
            return;
        }
        alert.Visible = true;
        if (alert.GetChild("n6")?.AsText is { } message) message.Text = str;
        onSureCallback = callback;
        LogHelper.Log("LaunchView alert: " + str, LogColor.Red);
    }

    /// <summary>Closes the screen if it is open: removes the library "launch" and disposes the view.</summary>
    public void CloseView()
    {
        if (view == null) return;
        UiLibrary.Remove(LibraryName);
        view.Dispose();
        view = null;
    }

    /// <summary>The alert's confirm button: hides the alert, then runs the kept action once.</summary>
    /// <remarks>The action runs last so that an alert it opens stays shown with its own action.</remarks>
    internal void OnSureClick()
    {
        var callback = onSureCallback;
        onSureCallback = null;
        if (alert != null) alert.Visible = false;
        callback?.Invoke();
    }
}
