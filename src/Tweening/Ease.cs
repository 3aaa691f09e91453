namespace Tweening;

/// <summary>Easing curves by number (0 to 35); 0 means the default curve.</summary>
public enum Ease
{
    /// <summary>The default curve (<see cref="Tweens.DefaultEaseType"/>).</summary>
    Unset = 0,
    /// <summary>Constant speed.</summary>
    Linear = 1,
    /// <summary>Sine, accelerating.</summary>
    InSine = 2,
    /// <summary>Sine, decelerating.</summary>
    OutSine = 3,
    /// <summary>Sine, accelerating then decelerating.</summary>
    InOutSine = 4,
    /// <summary>Quadratic, accelerating.</summary>
    InQuad = 5,
    /// <summary>Quadratic, decelerating.</summary>
    OutQuad = 6,
    /// <summary>Quadratic, accelerating then decelerating.</summary>
    InOutQuad = 7,
    /// <summary>Cubic, accelerating.</summary>
    InCubic = 8,
    /// <summary>Cubic, decelerating.</summary>
    OutCubic = 9,
    /// <summary>Cubic, accelerating then decelerating.</summary>
    InOutCubic = 10,
    /// <summary>Quartic, accelerating.</summary>
    InQuart = 11,
    /// <summary>Quartic, decelerating.</summary>
    OutQuart = 12,
    /// <summary>Quartic, accelerating then decelerating.</summary>
    InOutQuart = 13,
    /// <summary>Quintic, accelerating.</summary>
    InQuint = 14,
    /// <summary>Quintic, decelerating.</summary>
    OutQuint = 15,
    /// <summary>Quintic, accelerating then decelerating.</summary>
    InOutQuint = 16,
    /// <summary>Exponential, accelerating.</summary>
    InExpo = 17,
    /// <summary>Exponential, decelerating.</summary>
    OutExpo = 18,
    /// <summary>Exponential, accelerating then decelerating.</summary>
    InOutExpo = 19,
    /// <summary>Circular, accelerating.</summary>
    InCirc = 20,
    /// <summary>Circular, decelerating.</summary>
    OutCirc = 21,
    /// <summary>Circular, accelerating then decelerating.</summary>
    InOutCirc = 22,
    /// <summary>Elastic wind-up before the move.</summary>
    InElastic = 23,
    /// <summary>Elastic wobble around the end value.</summary>
    OutElastic = 24,
    /// <summary>Elastic at both ends.</summary>
    InOutElastic = 25,
    /// <summary>Pulls back before moving.</summary>
    InBack = 26,
    /// <summary>Overshoots the end value, then settles.</summary>
    OutBack = 27,
    /// <summary>Pulls back and overshoots.</summary>
    InOutBack = 28,
    /// <summary>Bounces off the start value.</summary>
    InBounce = 29,
    /// <summary>Bounces on the end value.</summary>
    OutBounce = 30,
    /// <summary>Bounces at both ends.</summary>
    InOutBounce = 31,
    /// <summary>Blinks between start and end at an even pace, ending on the end value.</summary>
    Flash = 32,
    /// <summary>Blinks that speed up.</summary>
    InFlash = 33,
    /// <summary>Blinks that slow down.</summary>
    OutFlash = 34,
    /// <summary>Blinks that speed up, then slow down.</summary>
    InOutFlash = 35,
}
