/*
 * Checks emission, lifetime, simulation space, repeatability and drawing cost of particle systems.
 * The clock moves 0.1 s a step, so the expected counts follow from rate, time and lifetime by
 * arithmetic. Most tests get a system from the System helper, start it with Play, step the engine
 * and read the particles or their count. The drawing test also needs a graphics backend, which
 * must be in place before the first frame and is shut down at the end.
 */
using System.Numerics;
using Engine.Render;
using Engine.Render.Headless;
using Engine.Render.Particles;

namespace Engine.Tests.Effects;

public class ParticleSystemTests
{
    public ParticleSystemTests() => EngineLoop.Reset(new ManualClock(0.1));

    private static ParticleSystem System(Action<ParticleSystem> setup)
    {
        var node = new Node("fx");
        // These defaults keep particles from dying or moving within a test, so a count equals what
        // was emitted unless the setup says otherwise.
        var ps = new ParticleSystem { PlayOnAwake = false, StartLifetime = new(100, 100), StartSpeed = new(0, 0) };
        // Settings are applied before the component joins the node, so they are already in force
        // if it wakes there.
        setup(ps);
        node.AddComponent(ps);
        return ps;
    }

    private static void Frames(int n) { for (int i = 0; i < n; i++) EngineLoop.Step(); }

    // Frames of 0.1 s: rate × time particles, bursts at their times, looping restarts the cycle.
    [Theory]
    [InlineData(10f, 1f, true, 10, 10)]      // 1 s at 10/s
    [InlineData(25f, 1f, true, 4, 10)]       // 0.4 s at 25/s
    [InlineData(10f, 2f, true, 10, 20)]      // simulation speed 2 doubles emission
    [InlineData(10f, 0f, true, 10, 0)]       // speed 0 freezes it
    [InlineData(10f, 1f, false, 30, 20)]     // not looping: stops after its 2 s duration
    public void Rate_times_simulated_time_gives_the_particle_count(float rate, float speed, bool loop, int frames, int expected)
    {
        var ps = System(p => { p.EmissionRate = rate; p.SimulationSpeed = speed; p.Looping = loop; p.Duration = 2; });
        ps.Play();
        Frames(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_with_cycles_and_again_each_loop()
    {
        var ps = System(p =>
        {
            p.EmissionRate = 0;
            p.Duration = 1;
            p.Bursts = [new ParticleBurst(0, 5), new ParticleBurst(0.25f, 2, Cycles: 3, Interval: 0.2f)];
        });
        ps.Play();
        var counts = new List<int>();
        // Twelve steps end at 1.2 s. The second cycle's next burst is due at 1.25 s, so the count
        // rests at 11 + 5 = 16.
        for (int i = 0; i < 12; i++) { EngineLoop.Step(); counts.Add(ps.ParticleCount); }
        // t=0.1: 5; 0.3: +2 (0.25); 0.5: +2 (0.45); 0.7: +2 (0.65); t=1.0 starts the next cycle: +5 (its 0.0)
        Assert.Equal([5, 5, 7, 7, 9, 9, 11, 11, 11, 16, 16, 16], counts);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_stop_lets_them_die_out()
    {
        var ps = System(p => { p.EmissionRate = 10; p.StartLifetime = new(0.5f, 0.5f); });
        ps.Play();
        // Two seconds emit 20 particles, of which those older than 0.5 s are gone: 10 a second
        // times 0.5 s leaves 5.
        Frames(20);
        Assert.Equal(5, ps.ParticleCount); // half a second of emission is alive at any time
        ps.Stop();
        // Stopping ends emission at once, but the system counts as alive until its last particle
        // dies, here within the next five frames.
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        Frames(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        ps.Play();
        Frames(3);
        // With clear the particles go immediately, without waiting for their lifetime as after the
        // plain Stop above.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay()
    {
        // A box of zero size makes the birth place exactly the emitter's origin, so positions can
        // be compared without a tolerance.
        var local = System(p => { p.Shape = ParticleShape.Box; p.BoxSize = Vector3.Zero; p.Bursts = [new ParticleBurst(0, 1)]; p.EmissionRate = 0; });
        var world = System(p => { p.Shape = ParticleShape.Box; p.BoxSize = Vector3.Zero; p.Bursts = [new ParticleBurst(0, 1)]; p.EmissionRate = 0; p.SimulationSpace = ParticleSpace.World; });
        local.Play();
        world.Play();
        EngineLoop.Step();
        // The emitters move after the particle is born and no step follows, so the difference
        // comes from the simulation space alone and not from later simulation.
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(Vector3.Zero, local.Particles[0].Position);   // relative to the moved emitter
        Assert.Equal(Vector3.Zero, world.Particles[0].Position);   // stays at the old world place
        var r = local.Node.AddComponent<ParticleRenderer>();
        // The renderer's bounds add the emitter's place to the local particle at zero, which gives
        // 5 on x, compared to three decimals.
        Assert.Equal(5f, r.Bounds.Center.X, 3);
    }

    [Fact]
    public void The_same_seed_and_clock_give_the_same_particles_and_shapes_start_where_they_say()
    {
        static Vector3[] Run(ParticleShape shape)
        {
            // Each run starts from a reset engine and a new clock. Without that, earlier systems
            // and elapsed time would carry over into the comparison.
            EngineLoop.Reset(new ManualClock(0.1));
            var ps = System(p => { p.Shape = shape; p.Radius = 2; p.StartSpeed = new(1, 1); p.EmissionRate = 100; p.RandomSeed = 7; });
            ps.Play();
            EngineLoop.Step();
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(ParticleShape.Cone), Run(ParticleShape.Cone));
        // Particles start within radius 2 and travel at most 0.1 s at speed 1, hence 2.1.
        Assert.All(Run(ParticleShape.Circle), p => Assert.True(new Vector2(p.X, p.Y).Length() <= 2.1f));
        Assert.All(Run(ParticleShape.Point), p => Assert.True(p.Length() <= 0.11f)); // 0.1 s at speed 1 from the centre
    }

    [Fact]
    public void All_particles_of_a_system_are_one_draw_and_a_steady_frame_allocates_nothing()
    {
        var backend = new HeadlessBackend(64, 64);
        Graphics.Init(backend);
        try
        {
            var cam = new Node("cam").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.Transform.Position = new Vector3(0, 0, -10);
            for (int s = 0; s < 3; s++)
            {
                var ps = System(p => { p.EmissionRate = 200; p.StartSpeed = new(1, 2); p.StartLifetime = new(1, 1); });
                ps.Node.AddComponent<ParticleRenderer>();
                ps.Play();
            }
            // Thirty frames are 3 s, three times the longest lifetime, so births and deaths
            // balance before allocation is measured. Measured earlier, growing particle counts
            // could still enlarge buffers.
            for (int i = 0; i < 30; i++) EngineLoop.Step();
            Assert.Equal(0, SteadyState.AllocatedBytes(10, EngineLoop.Step));
            // Three systems give three draws, however many particles each one holds.
            Assert.Equal(3, backend.LastFrameDrawCount);
        }
        finally { Graphics.Shutdown(); }
    }

    [Fact]
    public void Emitting_when_no_particle_can_live_does_no_work()
    {
        // With no lifetime nothing is born: a huge burst must not spend the frame drawing random numbers.
        var dead = System(p => { p.RandomSeed = 7; p.Shape = ParticleShape.Box; p.StartLifetime = new(0, 0); });
        // Shares seed and shape with the other system but never sees the huge burst, so it shows
        // where the first particle lands when no random number has been used.
        var fresh = System(p => { p.RandomSeed = 7; p.Shape = ParticleShape.Box; });
        dead.Emit(int.MaxValue);
        Assert.Equal(0, dead.ParticleCount);
        dead.StartLifetime = new(100, 100);
        dead.Emit(1);
        fresh.Emit(1);
        // Box positions come from the seeded sequence. Had the burst drawn even one number, the
        // two systems would be out of step and these places would differ.
        Assert.Equal(fresh.Particles[0].Position, dead.Particles[0].Position);
    }
}
