/*
 * Compares the cost of a physics ray query with that of testing the colliders one by one. Run
 * scatters 10,000 mixed shapes in a cube, times 100,000 rays through Physics.Raycast, then times a
 * hand-written scan on the first 2,000 of them. A last untimed pass checks that both ways find the
 * same nearest collider. Both use the same range and layer mask, without which the figures could
 * not be compared.
 */
using System.Diagnostics;
using System.Numerics;

namespace Engine.Bench.Motion;

/// <summary>Rays against 10,000 colliders: the tree query per ray against a linear scan over the same colliders.</summary>
internal static class RaycastBench
{
    public static void Run()
    {
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        var rng = new Random(2);
        var colliders = new Collider[10_000];
        for (int i = 0; i < colliders.Length; i++)
        {
            // Layers repeat every 4 colliders and shapes every 3, so each layer gets all three
            // shapes. The mask below drops layer 3, leaving 7,500 colliders to hit.
            var node = new Node("c" + i) { Layer = i % 4 };
            node.Transform.Position = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100);
            node.Transform.Rotation = MathUtil.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            colliders[i] = (i % 3) switch
            {
                0 => node.AddComponent<BoxCollider>(),
                1 => node.AddComponent<SphereCollider>(),
                _ => node.AddComponent<CapsuleCollider>(),
            };
        }
        // The nodes were moved without an engine step, so their positions are passed to physics
        // before the first query.
        Physics.SyncTransforms();
        var rays = new Ray[100_000];
        // Rays start in front of the cube and head towards +z. Crossing to z = 100 takes at most
        // about 269 units at the steepest slant, within the 300 range.
        for (int i = 0; i < rays.Length; i++)
            rays[i] = new Ray(new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100, -120), new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1));
        const int mask = ~(1 << 3);

        int hits = 0;
        for (int i = 0; i < 2000; i++) if (Physics.Raycast(rays[i], out _, 300, mask)) hits++; // warm-up
        hits = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        foreach (var r in rays) if (Physics.Raycast(r, out _, 300, mask)) hits++;
        // Milliseconds times 1e6 gives nanoseconds: 50 ms for 100,000 rays would be 500 ns per
        // ray.
        double treeNs = sw.Elapsed.TotalMilliseconds * 1e6 / rays.Length;
        long treeBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // The scan: box test then the shape's own test for every collider; fewer rays, the cost per ray is what counts.
        const int scanRays = 2_000;
        int scanHits = 0, mismatches = 0;
        sw.Restart();
        for (int i = 0; i < scanRays; i++)
        {
            var r = rays[i];
            // The range shrinks to each hit found, so boxes entered farther away are skipped and
            // the last hit kept is the nearest.
            float best = 300;
            Collider? nearest = null;
            foreach (var c in colliders)
            {
                if ((mask & (1 << c.Node.Layer)) == 0) continue;
                if (!c.Bounds.IntersectRay(r, out float enter) || enter > best) continue;
                if (c.Raycast(r, out var h, best)) { best = h.Distance; nearest = c; }
            }
            if (nearest != null) scanHits++;
        }
        double scanNs = sw.Elapsed.TotalMilliseconds * 1e6 / scanRays;
        // Runs outside the timing and leaves out the box test, so the reference answer rests on
        // the shapes' own tests alone.
        for (int i = 0; i < scanRays; i++)
        {
            Physics.Raycast(rays[i], out var th, 300, mask);
            float best = 300; Collider? nearest = null;
            foreach (var c in colliders)
                if ((mask & (1 << c.Node.Layer)) != 0 && c.Raycast(rays[i], out var h, best)) { best = h.Distance; nearest = c; }
            if (!ReferenceEquals(th.Collider, nearest)) mismatches++;
        }
        Console.WriteLine($"raycasts: {rays.Length} rays against {colliders.Length} colliders ({hits} hits): tree {treeNs:F0} ns per ray, linear scan {scanNs:F0} ns per ray, scan/tree {scanNs / treeNs:F0}x; {mismatches} of {scanRays} nearest hits differ from the scan; {treeBytes} bytes allocated by the tree queries");
    }
}
