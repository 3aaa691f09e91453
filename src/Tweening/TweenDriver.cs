using Engine;

namespace Tweening;

/// <summary>Advances the tweens once per engine frame, during Update.</summary>
internal sealed class TweenDriver : Component
{
    protected override void Update() => TweenManager.FrameUpdate();
}
