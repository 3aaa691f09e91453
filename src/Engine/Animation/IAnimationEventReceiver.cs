namespace Engine.Animation;

/// <summary>A component on an animator's node that receives the events of the clips it plays.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>Called when playback passes the event's time.</summary>
    void OnAnimationEvent(Animator animator, AnimationEvent animationEvent);
}
