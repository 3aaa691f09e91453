using Engine;

namespace GameLib;

/// <summary>The frame component on the stage node: drives the game manager every frame and hosts the host's routines.</summary>
public sealed class GameEngine : Component
{
    /// <summary>Runs the game manager's per-frame step.</summary>
    protected override void Update() => GameMgr.Instance.Update();

    /// <summary>Runs the game manager's after-frame step.</summary>
    protected override void LateUpdate() => GameMgr.Instance.LateUpdate();
}
