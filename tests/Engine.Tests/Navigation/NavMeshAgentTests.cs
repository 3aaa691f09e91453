/*
 * Walks agents over small meshes in simulated time and checks where they go, how fast they move
 * and what state their path is in. A test loads a mesh first, then makes an agent, which is warped
 * onto that mesh, sets a destination and calls EngineLoop.Step once per frame. Nothing moves
 * between steps, so a value read before a step and again after it shows what that frame did. The
 * loop and the loaded meshes are static state that the tests share.
 */
using System.Numerics;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavTestMeshes;

namespace Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset comes before every one of
    /// them.
    /// </summary>
    public NavMeshAgentTests()
    {
        // One step is 1/60 s of manual time. The frame counts below rest on this: 60 steps are one
        // second, however long the test really runs.
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        Log.ConsoleEnabled = false;
    }

    /// <summary>
    /// Load the mesh before calling this, because Warp looks for it. The result of Warp is dropped
    /// on purpose: a position off the mesh still gives an agent, which the test of lost agents
    /// needs.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float acceleration = 8f, float stopping = 0f, float baseOffset = 0f)
    {
        var node = new Node("agent");
        node.Transform.Position = at;
        var agent = node.AddComponent<NavMeshAgent>();
        agent.Speed = speed; agent.Acceleration = acceleration; agent.StoppingDistance = stopping; agent.BaseOffset = baseOffset;
        agent.Warp(at);
        return agent;
    }

    [Theory]
    [InlineData(3.5f, 8f, 0f, 0f)]
    [InlineData(3f, 100f, 0.5f, 1f)]   // the host's settings: fast acceleration, a stopping distance, raised body
    [InlineData(4f, 2f, 2f, 0f)]       // slow acceleration: speeds up for 2 s and brakes early
    public void Agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float speed, float acceleration, float stopping, float baseOffset)
    {
        Load(FloorWithWall);
        var agent = Agent(new Vector3(1, baseOffset, 1), speed, acceleration, stopping, baseOffset);
        Assert.True(agent.IsOnNavMesh);
        var target = new Vector3(9, 0, 1);
        Assert.True(agent.SetDestination(target));
        // SetDestination accepts the target before the path is worked out, so the path is pending
        // until the loop has stepped.
        Assert.True(agent.PathPending);
        // Held between two limits after the walk. With speed 3.5 and acceleration 8, 17.5 units
        // take 300 frames, so 240 to 412.5 are accepted.
        int frames = 0;
        float topSpeed = 0;
        // Ends when the agent is both near enough and at rest. The cap of 1200 frames, 20 s, makes
        // a stuck agent fail the checks below instead of hanging the run.
        do
        {
            EngineLoop.Step();
            frames++;
            var p = agent.Transform.Position;
            // The wall covers x 4..6 and z 0..8. It is shrunk by 0.01 here because a tight path
            // runs along its edge.
            Assert.False(p.X > 4.01f && p.X < 5.99f && p.Z < 7.99f, $"frame {frames}: inside the wall at {p}");
            Assert.Equal(baseOffset, p.Y, 3);
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
        }
        while (!(agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity == Vector3.Zero) && frames < 1200);
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        // The path is about 17.5 units; at top speed that is under 6 s, plus speeding up and braking.
        Assert.InRange(frames, 17.5f / speed * 60 * 0.8f, 17.5f / speed * 60 + speed / acceleration * 120 + 60);
        // Full speed is reached even in the slowest case: getting to 4 at acceleration 2 takes 2 s
        // and 4 units of a way of about 17.
        Assert.InRange(topSpeed, speed * 0.99f, speed * 1.001f);
        // Measured from the surface, since the body may be raised by baseOffset and that height
        // would add to the distance.
        float left = Vector3.Distance(agent.SurfacePosition, target);
        Assert.InRange(left, stopping - 0.01f, stopping + 0.01f);
        // Standing still afterwards.
        var rest = agent.Transform.Position;
        for (int i = 0; i < 10; i++) EngineLoop.Step();
        Assert.Equal(rest, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Agent_turns_towards_its_way_at_most_its_angular_speed()
    {
        Load(FloorWithWall);
        var agent = Agent(new Vector3(1, 0, 1));
        agent.AngularSpeed = 90;
        agent.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, -1)); // facing away from the way up
        agent.SetDestination(new Vector3(1, 0, 9));
        var before = agent.Transform.Rotation;
        EngineLoop.Step();
        EngineLoop.Step();
        // 90° per second is 1.5° a frame. The range admits one or two turning frames out of the
        // two steps.
        Assert.InRange(MathUtil.Angle(before, agent.Transform.Rotation), 1.4f, 1.51f + 1.5f); // 90°/s over the frames walked
        // Three seconds, where the half turn needs two.
        for (int i = 0; i < 180; i++) EngineLoop.Step();
        Assert.True(MathUtil.Angle(agent.Transform.Rotation, MathUtil.LookRotation(new Vector3(0, 0, 1))) < 1f);
    }

    [Fact]
    public void Refused_destinations_and_agents_off_the_mesh()
    {
        Load(TwoFloorsWithGap);
        var agent = Agent(new Vector3(1, 0, 1));
        Assert.False(agent.SetDestination(new Vector3(30, 0, 30)));   // nowhere near the mesh
        Assert.False(agent.HasPath);
        // True means that the target was accepted, not that it can be reached: the path turns out
        // Partial.
        Assert.True(agent.SetDestination(new Vector3(8, 0, 2)));       // across the gap: walks to the edge
        for (int i = 0; i < 300; i++) EngineLoop.Step();
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        Assert.Equal(4f, agent.Transform.Position.X, 2);

        // Both floors are far away, so the warp inside Agent fails and the agent starts off the
        // mesh.
        var lost = Agent(new Vector3(50, 0, 50));
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(new Vector3(1, 0, 1)));
        Assert.False(lost.Warp(new Vector3(60, 0, 60)));
        Assert.True(lost.Warp(new Vector3(2, 0, 2)));
        Assert.True(lost.IsOnNavMesh);
        Assert.Equal(new Vector3(2, 0, 2), lost.Transform.Position);
    }

    [Fact]
    public void ResetPath_stops_and_disabling_takes_the_agent_off_the_mesh()
    {
        Load(FloorWithWall);
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(1, 0, 9));
        // Half a second: enough to pick up speed, too short to cover the 8 units, so the agent is
        // still walking.
        for (int i = 0; i < 30; i++) EngineLoop.Step();
        Assert.NotEqual(Vector3.Zero, agent.Velocity);
        agent.ResetPath();
        Assert.Equal(0f, agent.RemainingDistance);
        var at = agent.Transform.Position;
        EngineLoop.Step();
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // A teleport the agent accepts: disable, move the node, enable.
        agent.Enabled = false;
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(2, 0, 2)));
        agent.Transform.LocalPosition = new Vector3(8, 0, 2);
        // Enabling alone puts the agent on the mesh at its node's place, with no Warp.
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(8, 0, 2), agent.SurfacePosition);

        // A node moved by something else is taken up where it now stands.
        agent.Transform.Position = new Vector3(9, 0, 9);
        // The agent notices the moved node during a step, so SurfacePosition is read after it.
        EngineLoop.Step();
        Assert.Equal(new Vector3(9, 0, 9), agent.SurfacePosition);
    }

    [Fact]
    public void Removing_the_mesh_leaves_agents_off_it()
    {
        var data = Load(FloorWithWall);
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(1, 0, 9));
        EngineLoop.Step();
        NavMesh.Remove(data);
        // Seen at once, without a step. Velocity and HasPath are checked after the next one.
        Assert.False(agent.IsOnNavMesh);
        EngineLoop.Step();
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.HasPath);
    }
}
