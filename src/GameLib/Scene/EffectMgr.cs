namespace GameLib;

/// <summary>Creates timed effects and expires them.</summary>
/// <remarks>Effects (creation, registration, expiry, the effect layer) arrive with the effects issue; until then none is ever
/// registered, so the per-frame step and the disposal have nothing to do.</remarks>
public sealed class EffectMgr
{
    /// <summary>The current run's EffectMgr (made by the host object on first use).</summary>
    public static EffectMgr Instance => HostRun.Current.Effects;

    /// <summary>The per-frame step: advances and expires registered effects.</summary>
    public void Update() { }

    /// <summary>Gives every registered effect back to the pool.</summary>
    public void Dispose() => LogHelper.Log("===> EffectMgr Dispose", LogColor.Green);
}
