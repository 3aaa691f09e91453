namespace Tweening;

/// <summary>How a path joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear,
    /// <summary>A smooth Catmull-Rom spline through every point.</summary>
    CatmullRom,
}
