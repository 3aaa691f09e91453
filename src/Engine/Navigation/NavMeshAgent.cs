// An agent that walks its node along navigation-mesh paths. Each frame it takes in any move of its node
// made by others, computes a requested path, then advances along the path's corners: speed rises and
// falls by at most Acceleration per second, braking so that it stops at StoppingDistance before the end;
// the node turns towards the walking direction by at most AngularSpeed degrees per second and stands
// BaseOffset above the surface. Agents do not avoid each other.
using System.Numerics;

namespace Engine.Navigation;

/// <summary>Walks its node along navigation-mesh paths: speed, acceleration, turning, stopping distance, base offset.</summary>
public sealed class NavMeshAgent : Component
{
    private readonly NavMeshPath path = new();
    private NavMeshData? data;
    private int polygon = -1;
    private Vector3 surface;
    private Vector3 lastWritten;
    private Vector3 destination;
    private Vector3 velocity;
    private float currentSpeed;
    private int corner;
    private bool pending;
    private bool hasPath;
    private bool arrived;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Largest change of speed per second.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Largest turn per second, in degrees.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent stops this far before the end of its path.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Height of the node above the surface point the agent stands on.</summary>
    public float BaseOffset { get; set; }
    /// <summary>Areas the agent may walk on.</summary>
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    /// <summary>How far from the mesh a node position or destination may lie and still be taken onto it.</summary>
    public float SearchDistance { get; set; } = 2f;
    /// <summary>Whether the agent turns its node towards the walking direction.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>True while the agent stands on a loaded navigation mesh.</summary>
    public bool IsOnNavMesh => data != null && data.IsLoaded && polygon >= 0;
    /// <summary>True from <see cref="SetDestination"/> until the path has been computed (in the agent's next update).</summary>
    public bool PathPending => pending;
    /// <summary>True while the agent has a path (computed or pending).</summary>
    public bool HasPath => hasPath || pending;
    /// <summary>The destination on the mesh of the current path.</summary>
    public Vector3 Destination => destination;
    /// <summary>Status of the current path.</summary>
    public NavMeshPathStatus PathStatus => path.Status;
    /// <summary>Current velocity in world units per second (zero when standing).</summary>
    public Vector3 Velocity => velocity;
    /// <summary>The corner the agent walks towards, or its surface position without a path.</summary>
    public Vector3 SteeringTarget => hasPath && corner < path.CornerCount ? path.CornerList[corner] : surface;
    /// <summary>The surface point the agent stands on.</summary>
    public Vector3 SurfacePosition => surface;

    /// <summary>Distance left along the path; 0 without a path, infinity while the path is pending.</summary>
    public float RemainingDistance
    {
        get
        {
            if (pending) return float.PositiveInfinity;
            if (!hasPath) return 0;
            var corners = path.CornerList;
            if (corner >= corners.Count) return 0;
            float sum = Vector3.Distance(surface, corners[corner]);
            for (int i = corner + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            // Stopped at the stopping distance (up to rounding): report it as reached.
            return arrived ? MathF.Min(sum, MathF.Max(StoppingDistance, 0)) : sum;
        }
    }

    /// <summary>The current path's corners (a copy of the path).</summary>
    public NavMeshPath Path
    {
        get
        {
            var copy = new NavMeshPath { Status = path.Status };
            copy.CornerList.AddRange(path.CornerList);
            return copy;
        }
    }

    /// <summary>Asks for a path to a point; true when the agent is active on the mesh and the point lies near the mesh, so a path was requested.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) { Log.Warning($"NAV: agent on '{Node?.Name}' is not active; destination ignored."); return false; }
        if (!IsOnNavMesh && !Place(Transform.Position)) { Log.Warning($"NAV: agent on '{Node.Name}' is not on a navigation mesh; destination ignored."); return false; }
        if (!data!.Grid.FindNearest(target, SearchDistance, AreaMask, out _, out var onMesh, out _)) return false;
        destination = onMesh;
        pending = true;
        return true;
    }

    /// <summary>Drops the path; the agent stops.</summary>
    public void ResetPath()
    {
        pending = false;
        hasPath = false;
        arrived = false;
        path.Clear();
        corner = 0;
        currentSpeed = 0;
        velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to the mesh point nearest to a position (dropping its path); false when no mesh is near.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        if (!Place(position)) return false;
        WriteNode();
        return true;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (Place(Transform.Position)) WriteNode();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        ResetPath();
        data = null;
        polygon = -1;
    }

    /// <inheritdoc/>
    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the agent by a time step (what the frame update does with the frame's delta time).</summary>
    public void Step(float dt)
    {
        var nodePos = Transform.Position;
        if (!IsOnNavMesh || !MathUtil.Approximately(nodePos, lastWritten))
        {
            // Placed anew when off the mesh, or when something else moved the node.
            if (!Place(nodePos)) { velocity = Vector3.Zero; return; }
        }
        if (pending) ComputePath();
        if (hasPath) Walk(dt); else { currentSpeed = 0; velocity = Vector3.Zero; }
        WriteNode();
    }

    private void ComputePath()
    {
        pending = false;
        arrived = false;
        if (!data!.Grid.FindNearest(destination, SearchDistance, AreaMask, out int goal, out var onMesh, out _))
        {
            ResetPath(); // the destination is no longer near the mesh the agent stands on
            return;
        }
        destination = onMesh;
        data.Pathfinder.FindPath(polygon, surface, goal, destination, AreaMask, path);
        hasPath = path.CornerCount > 0;
        corner = System.Math.Min(1, System.Math.Max(path.CornerCount - 1, 0));
    }

    private void Walk(float dt)
    {
        if (arrived) { currentSpeed = 0; velocity = Vector3.Zero; return; }
        float remaining = RemainingDistance;
        float room = remaining - StoppingDistance;
        if (room <= 1e-4f) { Arrive(); return; }
        if (dt <= 0) return;
        float accel = MathF.Max(Acceleration, 0);
        float target = MathF.Min(MathF.Max(Speed, 0), MathF.Sqrt(2 * accel * room)); // braking curve
        currentSpeed = currentSpeed < target ? MathF.Min(target, currentSpeed + accel * dt) : MathF.Max(target, currentSpeed - accel * dt);
        float step = MathF.Min(currentSpeed * dt, room);
        if (step <= 0) { velocity = Vector3.Zero; return; }
        var corners = path.CornerList;
        var heading = Vector3.Zero;
        while (step > 0 && corner < corners.Count)
        {
            var to = corners[corner];
            var d = to - surface;
            float len = d.Length();
            if (len <= step)
            {
                Advance(to);
                step -= len;
                if (len > 1e-6f) heading = d / len;
                if (corner < corners.Count - 1) corner++; else break;
            }
            else
            {
                heading = d / len;
                Advance(surface + heading * step);
                step = 0;
            }
        }
        velocity = heading * currentSpeed;
        if (RemainingDistance - StoppingDistance <= 1e-4f) Arrive();
        if (UpdateRotation)
        {
            var flat = new Vector3(heading.X, 0, heading.Z);
            if (flat.LengthSquared() > 1e-10f)
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(flat), MathF.Max(AngularSpeed, 0) * dt);
        }
    }

    // Standing still at the stopping distance; without one, exactly on the path's end.
    private void Arrive()
    {
        var corners = path.CornerList;
        if (StoppingDistance <= 1e-4f && corners.Count > 0)
        {
            Advance(corners[^1]);
            corner = corners.Count - 1;
        }
        arrived = true;
        currentSpeed = 0;
        velocity = Vector3.Zero;
    }

    private void Advance(Vector3 to)
    {
        polygon = data!.Pathfinder.MoveAlongSurface(polygon, surface, to, AreaMask, out var reached);
        surface = reached;
    }

    private bool Place(Vector3 nodePosition)
    {
        var foot = nodePosition - new Vector3(0, BaseOffset, 0);
        if (NavMesh.SamplePosition(foot, out var hit, SearchDistance, AreaMask))
        {
            if (!ReferenceEquals(hit.Data, data)) ResetPath();
            data = hit.Data; polygon = hit.Polygon; surface = hit.Position;
            return true;
        }
        data = null; polygon = -1;
        ResetPath();
        return false;
    }

    private void WriteNode()
    {
        lastWritten = surface + new Vector3(0, BaseOffset, 0);
        Transform.Position = lastWritten;
        lastWritten = Transform.Position;
    }
}
