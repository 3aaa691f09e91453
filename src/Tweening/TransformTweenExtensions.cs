using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>Position, scale and rotation tweens of engine transforms; each has the transform as its target.</summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position.</summary>
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).Position, static (o, v) => ((Transform)o).Position = v, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world position along x only.</summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).Position.X, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.X = v; tr.Position = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world position along y only.</summary>
    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).Position.Y, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.Y = v; tr.Position = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the world position along z only.</summary>
    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).Position.Z, static (o, v) => { var tr = (Transform)o; var p = tr.Position; p.Z = v; tr.Position = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position.</summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).LocalPosition, static (o, v) => ((Transform)o).LocalPosition = v, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position along x only.</summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).LocalPosition.X, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.X = v; tr.LocalPosition = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position along y only.</summary>
    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).LocalPosition.Y, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.Y = v; tr.LocalPosition = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Moves the local position along z only.</summary>
    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        DOTween.To(t, static o => ((Transform)o).LocalPosition.Z, static (o, v) => { var tr = (Transform)o; var p = tr.LocalPosition; p.Z = v; tr.LocalPosition = p; }, endValue, duration).SetSnapping(snapping);

    /// <summary>Scales the local scale to a vector.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalScale, static (o, v) => ((Transform)o).LocalScale = v, endValue, duration);

    /// <summary>Scales the local scale uniformly.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>Scales the local scale along x only.</summary>
    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalScale.X, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.X = v; tr.LocalScale = s; }, endValue, duration);

    /// <summary>Scales the local scale along y only.</summary>
    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalScale.Y, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.Y = v; tr.LocalScale = s; }, endValue, duration);

    /// <summary>Scales the local scale along z only.</summary>
    public static Tweener<float> DOScaleZ(this Transform t, float endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalScale.Z, static (o, v) => { var tr = (Transform)o; var s = tr.LocalScale; s.Z = v; tr.LocalScale = s; }, endValue, duration);

    /// <summary>Rotates the world rotation to Euler angles in degrees; <see cref="RotateMode.FastBeyond360"/> keeps whole turns.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? DOTween.To(t, static o => ((Transform)o).EulerAngles, static (o, v) => ((Transform)o).EulerAngles = v, endValue, duration)
            : t.DORotateQuaternion(MathUtil.Euler(endValue), duration);

    /// <summary>Rotates the local rotation to Euler angles in degrees; <see cref="RotateMode.FastBeyond360"/> keeps whole turns.</summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? DOTween.To(t, static o => ((Transform)o).LocalEulerAngles, static (o, v) => ((Transform)o).LocalEulerAngles = v, endValue, duration)
            : t.DOLocalRotateQuaternion(MathUtil.Euler(endValue), duration);

    /// <summary>Rotates the world rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).Rotation, static (o, v) => ((Transform)o).Rotation = v, endValue, duration);

    /// <summary>Rotates the local rotation along the shorter arc.</summary>
    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        DOTween.To(t, static o => ((Transform)o).LocalRotation, static (o, v) => ((Transform)o).LocalRotation = v, endValue, duration);

    /// <summary>Stops every tween with this transform as target or id; returns how many stopped.</summary>
    public static int DOKill(this Transform t, bool complete = false) => DOTween.Kill(t, complete);

    /// <summary>Jumps every tween with this transform as target or id to its end; returns how many completed.</summary>
    public static int DOComplete(this Transform t) => DOTween.Complete(t);
}
