using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>Position, scale and rotation tweens of engine transforms; each has the transform as its target.</summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world position along x only.</summary>
    public static Tweener<float> MoveXTo(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).Position.X, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.X = v; tr.Position = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world position along y only.</summary>
    public static Tweener<float> MoveYTo(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).Position.Y, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.Y = v; tr.Position = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world position along z only.</summary>
    public static Tweener<float> MoveZTo(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).Position.Z, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.Z = v; tr.Position = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position.</summary>
    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position along x only.</summary>
    public static Tweener<float> LocalMoveXTo(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).LocalPosition.X, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.X = v; tr.LocalPosition = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position along y only.</summary>
    public static Tweener<float> LocalMoveYTo(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).LocalPosition.Y, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.Y = v; tr.LocalPosition = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position along z only.</summary>
    public static Tweener<float> LocalMoveZTo(this Transform t, float endValue, float duration, bool snapping = false) =>
        Tweens.To(t, static o => ((Transform)o).LocalPosition.Z, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.Z = v; tr.LocalPosition = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Scales the local scale to a vector.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, endValue, duration);

    /// <summary>Scales the local scale uniformly.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float endValue, float duration) => t.ScaleTo(new Vector3(endValue), duration);

    /// <summary>Scales the local scale along x only.</summary>
    public static Tweener<float> ScaleXTo(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale.X, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.X = v; tr.LocalScale = s; }, endValue, duration);

    /// <summary>Scales the local scale along y only.</summary>
    public static Tweener<float> ScaleYTo(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale.Y, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.Y = v; tr.LocalScale = s; }, endValue, duration);

    /// <summary>Scales the local scale along z only.</summary>
    public static Tweener<float> ScaleZTo(this Transform t, float endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalScale.Z, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.Z = v; tr.LocalScale = s; }, endValue, duration);

    /// <summary>Rotates the world rotation to Euler angles in degrees; <see cref="RotateMode.FastBeyond360"/> keeps whole turns.</summary>
    public static Tweener RotateTo(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? Tweens.To(t, static o => ((Transform)o).EulerAngles, static (o, v) => ((Transform)o).EulerAngles = v, endValue, duration)
            : t.RotateToQuaternion(MathUtil.Euler(endValue), duration);

    /// <summary>Rotates the local rotation to Euler angles in degrees; <see cref="RotateMode.FastBeyond360"/> keeps whole turns.</summary>
    public static Tweener LocalRotateTo(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? Tweens.To(t, static o => ((Transform)o).LocalEulerAngles, static (o, v) => ((Transform)o).LocalEulerAngles = v, endValue, duration)
            : t.LocalRotateToQuaternion(MathUtil.Euler(endValue), duration);

    /// <summary>Rotates the world rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> RotateToQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, endValue, duration);

    /// <summary>Rotates the local rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> LocalRotateToQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(t, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, endValue, duration);

    /// <summary>Stops every tween with this transform as target or id; returns how many stopped.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Jumps every tween with this transform as target or id to its end; returns how many completed.</summary>
    public static int CompleteTweens(this Transform t) => Tweens.Complete(t);
}
