using Engine;

namespace GameLib;

/// <summary>The start-up component placed on the first scene's node "Main"; it begins the launch.</summary>
public sealed class Main : Component
{
    /// <summary>Lets bundles hold the asset kinds of the platform layers the host uses (skeletons).</summary>
    protected override void Awake() => Skeletal.SkeletonAssets.Register();

    /// <summary>Starts the first launch, hosted here because the frame component does not exist yet.</summary>
    protected override void Start() => StartRoutine(GameMgr.Instance.StartGame());
}
