using System.Numerics;
using Engine;

namespace Tweening;

/// <summary>
/// Moves a position along a path that starts at the position it has when the tween starts and passes through the
/// waypoints, at an even speed shaped by the ease. Optionally turns a transform to look along the path.
/// </summary>
public sealed class PathTweener : Tweener
{
    internal ValueAccessor<Vector3> accessor;
    private readonly TweenPath path = new();
    private Vector3[] waypoints = new Vector3[8];
    private Vector3[] scratch = new Vector3[9];
    private int waypointCount;
    private PathType pathType;
    private PathMode pathMode;
    private int resolution;
    private Transform? orientTransform;
    private bool orientLocal;
    private bool lookAlongPath;
    private float lookAhead;
    private Vector3 forwardAxis = MathUtil.Forward;
    private Vector3 upAxis = MathUtil.Up;

    /// <summary>The path being followed (built when the tween starts).</summary>
    public TweenPath Path => path;

    /// <summary>Straight or curved segments.</summary>
    public PathType PathType => pathType;

    /// <summary>3D or top-down 2D orientation.</summary>
    public PathMode PathMode => pathMode;

    /// <summary>
    /// Turns the transform to look along the path: <paramref name="lookAhead"/> is how far ahead to look as a fraction
    /// of the path (0 follows the tangent), <paramref name="forwardDirection"/> the local axis that points along it
    /// (default +z; in top-down 2D its x-y part, or +x when it has none), <paramref name="up"/> the up axis in 3D.
    /// </summary>
    public PathTweener SetLookAt(float lookAhead, Vector3? forwardDirection = null, Vector3? up = null)
    {
        if (orientTransform == null)
        {
            TweenLog.Warning("looking along a path needs a path move of a transform; ignored.");
            return this;
        }
        lookAlongPath = true;
        this.lookAhead = Math.Clamp(lookAhead, 0f, 1f);
        forwardAxis = forwardDirection is { } f && f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : MathUtil.Forward;
        upAxis = up is { } u && u.LengthSquared() > 1e-12f ? Vector3.Normalize(u) : MathUtil.Up;
        return this;
    }

    internal void Setup(ReadOnlySpan<Vector3> points, float seconds, PathType type, PathMode mode, int samplesPerSegment,
        Transform? orient, bool local)
    {
        if (waypoints.Length < points.Length) waypoints = new Vector3[points.Length];
        points.CopyTo(waypoints);
        waypointCount = points.Length;
        duration = Seconds(seconds, "duration");
        pathType = type;
        pathMode = mode;
        resolution = Math.Max(1, samplesPerSegment);
        orientTransform = orient;
        orientLocal = local;
    }

    internal override bool Startup()
    {
        var start = accessor.Get();
        // The path begins where the target stands; a first waypoint on that spot is not repeated.
        int skip = waypointCount > 0 && MathUtil.Approximately(waypoints[0], start) ? 1 : 0;
        int n = waypointCount - skip + 1;
        if (scratch.Length < n) scratch = new Vector3[n];
        scratch[0] = start;
        Array.Copy(waypoints, skip, scratch, 1, waypointCount - skip);
        path.Build(scratch.AsSpan(0, n), pathType, resolution);
        return true;
    }

    internal override void ApplyAt(float position, int loop, bool fireCallbacks)
    {
        float e = Math.Clamp(Progress(position, loop, false), 0f, 1f);
        float length = path.Length;
        float distance = e * length;
        float u = path.ParameterAtDistance(distance);
        var p = path.Evaluate(u);
        accessor.Write(snapping ? ValueOps<Vector3>.Instance.Snap(p) : p);
        if (!lookAlongPath || orientTransform == null) return;
        Vector3 dir = lookAhead > 0f && distance < length
            ? path.PointAtDistance(MathF.Min(length, distance + lookAhead * length)) - p
            : path.Tangent(u);
        if (IsMirroredLoop(loop)) dir = -dir;
        Orient(dir);
    }

    private void Orient(Vector3 dir)
    {
        Quaternion rotation;
        if (pathMode == PathMode.TopDown2D)
        {
            if (dir.X * dir.X + dir.Y * dir.Y < 1e-12f) return;
            var axis = new Vector2(forwardAxis.X, forwardAxis.Y);
            float axisAngle = axis.LengthSquared() > 1e-12f ? MathF.Atan2(axis.Y, axis.X) : 0f;
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X) - axisAngle);
        }
        else
        {
            if (dir.LengthSquared() < 1e-12f) return;
            // First turn the chosen local axis onto +z, then +z onto the direction of travel.
            rotation = MathUtil.LookRotation(dir, upAxis) * Quaternion.Inverse(MathUtil.LookRotation(forwardAxis, MathUtil.Up));
        }
        if (orientLocal) orientTransform!.LocalRotation = rotation;
        else orientTransform!.Rotation = rotation;
    }

    internal override void ResetState()
    {
        base.ResetState();
        accessor.Clear();
        Array.Clear(waypoints, 0, waypointCount);
        waypointCount = 0;
        orientTransform = null;
        lookAlongPath = false;
        lookAhead = 0f;
        forwardAxis = MathUtil.Forward;
        upAxis = MathUtil.Up;
    }

    internal override void ReturnToPool() => TweenPool<PathTweener>.Return(this);
}
