using UIKit;

namespace GameLib;

/// <summary>The launch screen component ("LaunchView" of the UI library "launch"), with typed views of the children the host writes.</summary>
public sealed class LaunchView : Container
{
    private Meter? Bar => GetChild("n0")?.AsMeter;
    private Container? Alert => GetChild("n5")?.AsContainer;

    /// <summary>Progress bar value, 0 to <see cref="ProgressMax"/>.</summary>
    public float ProgressValue => Bar?.Value ?? 0;
    /// <summary>Progress bar maximum.</summary>
    public float ProgressMax => Bar?.Max ?? 0;
    /// <summary>True while the progress bar is shown.</summary>
    public bool ProgressVisible => Bar?.Visible ?? false;
    /// <summary>The description line (n1).</summary>
    public string Description => GetChild("n1")?.AsText?.Text ?? "";
    /// <summary>The version line (n4).</summary>
    public string VersionText => GetChild("n4")?.AsText?.Text ?? "";
    /// <summary>The publication approval number (n26).</summary>
    public string ApprovalNumber => GetChild("n26")?.AsText?.Text ?? "";
    /// <summary>True while the approval number or its label is shown (only scripts show them).</summary>
    public bool ApprovalVisible => (GetChild("n25")?.Visible ?? false) || (GetChild("n26")?.Visible ?? false);
    /// <summary>True while the alert is shown.</summary>
    public bool AlertVisible => Alert?.Visible ?? false;
    /// <summary>The alert's message (n5/n6).</summary>
    public string AlertText => Alert?.GetChild("n6")?.AsText?.Text ?? "";
}
