namespace GameLib;

/// <summary>What the launch screen shows: progress bar, description line, version line, approval number and alert.</summary>
public sealed class LaunchView
{
    /// <summary>Progress bar value, 0 to <see cref="ProgressMax"/>.</summary>
    public float ProgressValue;
    /// <summary>Progress bar maximum.</summary>
    public float ProgressMax = 100;
    /// <summary>True once a progress value has been shown.</summary>
    public bool ProgressVisible;
    /// <summary>The description line.</summary>
    public string Description = "";
    /// <summary>The version line.</summary>
    public string VersionText = "";
    /// <summary>The publication approval number.</summary>
    public string ApprovalNumber = "";
    /// <summary>True while the approval number and its label are shown (only scripts show them).</summary>
    public bool ApprovalVisible;
    /// <summary>True while the alert is shown.</summary>
    public bool AlertVisible;
    /// <summary>The alert's message.</summary>
    public string AlertText = "";
}
