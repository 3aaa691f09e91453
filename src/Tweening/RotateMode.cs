namespace Tweening;

/// <summary>How a rotation tween travels to its end angles.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest arc; angles beyond 360 degrees wrap.</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so (1080, 0, 0) turns three times about x.</summary>
    FastBeyond360,
}
