namespace GameLib;

/// <summary>Music with fades and pooled sound effects.</summary>
/// <remarks>Music and sound objects arrive with the audio issue; until then nothing plays, so the per-frame step and the disposal
/// have nothing to do.</remarks>
public sealed class AudioMgr
{
    /// <summary>The current run's AudioMgr (made by the host object on first use).</summary>
    public static AudioMgr Instance => HostRun.Current.Audio;

    /// <summary>The per-frame step: ends finished sounds and runs the music fades.</summary>
    public void Update() { }

    /// <summary>Stops and pools everything.</summary>
    public void Dispose() => LogHelper.Log("===> AudioMgr Dispose", LogColor.Green);
}
