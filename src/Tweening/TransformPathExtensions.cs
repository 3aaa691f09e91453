using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>Path moves, shakes and jumps of engine transforms; each has the transform as its target.</summary>
public static class TransformPathExtensions
{
    /// <summary>Moves the world position from where it is through <paramref name="path"/> (world points).</summary>
    public static PathTweener MoveAlongPath(this Transform t, ReadOnlySpan<Vector3> path, float duration,
        PathType pathType = PathType.CatmullRom, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        CreatePath(t, path, duration, pathType, pathMode, resolution, false);

    /// <summary>Moves the local position from where it is through <paramref name="path"/> (points in the parent's space).</summary>
    public static PathTweener LocalMoveAlongPath(this Transform t, ReadOnlySpan<Vector3> path, float duration,
        PathType pathType = PathType.CatmullRom, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        CreatePath(t, path, duration, pathType, pathMode, resolution, true);

    /// <summary>Shakes the local position with the same strength on every axis.</summary>
    public static ShakeTweener ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local position with a strength per axis; <paramref name="vibrato"/> is the number of shakes over the duration, <paramref name="randomness"/> in degrees.</summary>
    public static ShakeTweener ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenManager.Spawn<ShakeTweener>();
        tw.accessor.Set(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v);
        tw.Setup(duration, strength, vibrato, randomness, fadeOut);
        tw.target.Set(t);
        return tw.SetSnapping(snapping);
    }

    /// <summary>Jumps the world position to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of <paramref name="jumpPower"/> height.</summary>
    public static JumpTweener JumpTo(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        CreateJump(t, endValue, jumpPower, numJumps, duration, snapping, false);

    /// <summary>Jumps the local position to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of <paramref name="jumpPower"/> height.</summary>
    public static JumpTweener LocalJumpTo(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        CreateJump(t, endValue, jumpPower, numJumps, duration, snapping, true);

    private static PathTweener CreatePath(Transform t, ReadOnlySpan<Vector3> path, float duration, PathType type, PathMode mode, int resolution, bool local)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (path.Length == 0) throw new ArgumentException("A path move needs at least one waypoint.", nameof(path));
        var tw = TweenManager.Spawn<PathTweener>();
        if (local) tw.accessor.Set(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v);
        else tw.accessor.Set(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v);
        tw.Setup(path, duration, type, mode, resolution, t, local);
        tw.target.Set(t);
        return tw;
    }

    private static JumpTweener CreateJump(Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping, bool local)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenManager.Spawn<JumpTweener>();
        if (local) tw.accessor.Set(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v);
        else tw.accessor.Set(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v);
        tw.Setup(endValue, jumpPower, numJumps, duration);
        tw.target.Set(t);
        return tw.SetSnapping(snapping);
    }
}
