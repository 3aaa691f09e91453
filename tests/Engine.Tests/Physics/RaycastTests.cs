/*
 * Checks ray casts against box, sphere, capsule and mesh colliders, both through Engine.Physics,
 * which searches the whole world, and through a collider's own Raycast. Some expected distances
 * are worked out by hand from size, scale and rotation; others come from a second method run on
 * seeded random input: a plain scan, a triangle mesh or a march along the ray. At builds a posed
 * node with one collider, and Make uses it for the named shapes of the first theory. The world is
 * global state, and moved transforms reach Engine.Physics at EngineLoop.Step or
 * Physics.SyncTransforms, so one of these comes between a move and a cast.
 */
using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each starts in an empty world; a collider left
    /// from an earlier case could otherwise be hit first or spoil the check that ColliderCount is
    /// 0.
    /// </summary>
    public RaycastTests() => EngineLoop.Reset(new ManualClock());

    /// <summary>
    /// The pose is set before the collider is added, as callers may cast right afterwards with no
    /// Step or SyncTransforms between. The node has no parent, so its local scale is also its world
    /// scale.
    /// </summary>
    private static T At<T>(Vector3 position, int layer = 0, Quaternion? rotation = null, Vector3? scale = null, string name = "c") where T : Collider, new()
    {
        var node = new Node(name) { Layer = layer };
        node.Transform.Position = position;
        node.Transform.Rotation = rotation ?? Quaternion.Identity;
        node.Transform.LocalScale = scale ?? Vector3.One;
        return node.AddComponent<T>();
    }

    /// <summary>
    /// Centres the shape 10 ahead of the origin on +z, the line the theory casts along, so the
    /// expected distance is 10 minus the shape's reach towards the origin.
    /// </summary>
    private static Collider Make(string kind)
    {
        switch (kind)
        {
            case "box":
                var box = At<BoxCollider>(new Vector3(0, 0, 10), scale: new Vector3(2, 2, 2)); // 2 x 2 x 2 world box
                return box;
            case "rotated box":
                // Turned 45° about y, the square cross-section points a corner at the ray: half
                // its diagonal is √2 ≈ 1.414, so first contact is at 10 - 1.414 = 8.586.
                var rb = At<BoxCollider>(new Vector3(0, 0, 10), rotation: MathUtil.Euler(0, 45, 0));
                rb.Size = new Vector3(2, 2, 2);
                return rb;
            case "sphere":
                // The sphere stays round under uneven scale and takes the largest factor, so even
                // along z, where the scale is 1, its radius is 1.5 and the hit is at 8.5.
                var s = At<SphereCollider>(new Vector3(0, 0, 10), scale: new Vector3(1, 3, 1)); // radius 0.5 scaled by 3
                return s;
            case "capsule side":
                var c = At<CapsuleCollider>(new Vector3(0, 0, 10));
                c.Radius = 1; c.Height = 6;
                return c;
            case "capsule end":
                // Height includes the end caps: 6 gives a reach of 3 from the centre, not 3 + 1,
                // so the cap is met at z = 7.
                var ce = At<CapsuleCollider>(new Vector3(0, 0, 10), rotation: MathUtil.Euler(90, 0, 0)); // axis along z
                ce.Radius = 1; ce.Height = 6;
                return ce;
            case "mesh":
                // The triangle is flat at local z = 0, so neither the scale nor the half turn
                // moves its plane from z = 10. The half turn makes the cross product of its edges
                // point to -z, against the ray.
                var m = At<MeshCollider>(new Vector3(0, 0, 10), rotation: MathUtil.Euler(0, 180, 0), scale: new Vector3(2, 2, 2));
                m.SetTriangles([new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)], [0, 1, 2]);
                return m;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("box", 9f, 0f, 0f, -1f)]
    [InlineData("rotated box", 8.5857864f, 0f, 0f, -1f)]      // an edge of the box turned 45° faces the ray
    [InlineData("sphere", 8.5f, 0f, 0f, -1f)]
    [InlineData("capsule side", 9f, 0f, 0f, -1f)]
    [InlineData("capsule end", 7f, 0f, 0f, -1f)]
    [InlineData("mesh", 10f, 0f, 0f, -1f)]
    public void Each_collider_kind_is_hit_at_its_surface(string kind, float distance, float nx, float ny, float nz)
    {
        var collider = Make(kind);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Same(collider.Node, hit.Node);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), hit.Point) < 1e-3f, $"point {hit.Point}");
        // The ray meets the rotated box on the edge between two faces, where rounding can decide
        // whose normal is reported, so just its unit length is checked.
        if (kind != "rotated box") Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        else Assert.Equal(1f, hit.Normal.Length(), 3);
        // Shorter than the distance: no hit; a ray pointing away: no hit.
        Assert.False(Engine.Physics.Raycast(ray, out _, distance - 0.01f));
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
        // The collider's own query agrees.
        Assert.True(collider.Raycast(ray, out var own));
        Assert.Equal(hit.Distance, own.Distance, 4);
    }

    /// <summary>
    /// Sphere and capsule stand one behind the other, and x or y picks which can be hit. At x = 0.9
    /// the ray passes the capsule, whose radius is 0.5, so a hit must be the sphere's; at y = 3.9
    /// it clears the sphere. The capsule's straight part ends at 4.5 - 0.5 = 4, so y = 4.4 can hit
    /// its cap alone.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, true)]   // just inside the sphere's outline
    [InlineData(1.1f, 0f, false)]  // just beside it
    [InlineData(0f, 3.9f, true)]   // the capsule's side, near its end
    [InlineData(0f, 4.4f, true)]   // its end cap
    [InlineData(0f, 4.6f, false)]  // above it
    public void Rays_beside_a_shape_miss_it(float x, float y, bool hits)
    {
        var s = At<SphereCollider>(new Vector3(0, 0, 10));
        s.Radius = 1;
        var c = At<CapsuleCollider>(new Vector3(0, 0, 20));
        c.Radius = 0.5f; c.Height = 9; // reaches y = ±4.5
        var ray = new Ray(new Vector3(x, y, 0), Vector3.UnitZ);
        bool hit = Engine.Physics.Raycast(ray, out _, 25f);
        Assert.Equal(hits, hit);
    }

    [Fact]
    public void Layer_mask_and_distance_choose_what_is_hit()
    {
        int thing = Layers.NameToLayer("Thing"), npc = Layers.NameToLayer("NPC");
        // The colliders are added out of distance order, so the order checked for RaycastAll can't
        // come from the order of creation. Their near surfaces lie at 4.5, 49.5, 1.5 and 149.5.
        var near = At<BoxCollider>(new Vector3(0, 0, 5), thing, name: "near");
        var mid = At<SphereCollider>(new Vector3(0, 0, 50), npc, name: "mid");
        var ignored = At<BoxCollider>(new Vector3(0, 0, 2), 2, name: "ignore"); // "Ignore Raycast"
        var far = At<BoxCollider>(new Vector3(0, 0, 150), 0, name: "far");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // The limits fall on either side of a surface: the sphere at 49.5 is out of reach at 40,
        // and the far box at 149.5 is missed at 100 but hit at 200. DefaultRaycastLayers leaves
        // out layer 2, so near wins there.
        var cases = new (int mask, float max, Collider? expected)[]
        {
            (Engine.Physics.DefaultRaycastLayers, float.PositiveInfinity, near),
            (Engine.Physics.AllLayers, float.PositiveInfinity, ignored),
            (Layers.GetMask("NPC"), float.PositiveInfinity, mid),
            (Layers.GetMask("NPC"), 40f, null),
            (Layers.GetMask("Default"), 100f, null),
            (Layers.GetMask("Default"), 200f, far),
            (0, float.PositiveInfinity, null),
        };
        foreach (var (mask, max, expected) in cases)
        {
            bool hit = Engine.Physics.Raycast(ray, out var h, max, mask);
            Assert.Equal(expected != null, hit);
            // On a miss expected is null, so this also checks that the hit comes back without a
            // collider.
            Assert.Same(expected, h.Collider);
        }
        var all = Engine.Physics.RaycastAll(ray, 200f, Engine.Physics.AllLayers);
        Assert.Equal(new Collider[] { ignored, near, mid, far }, all.Select(h => h.Collider!).ToArray());
        Assert.Equal(new Collider[] { near, mid }, Engine.Physics.RaycastAll(ray, 100f, Layers.GetMask("Thing", "NPC")).Select(h => h.Collider!).ToArray());
        // Four colliders are in range but the buffer holds two: the count returned is capped at
        // its length, and the nearest hit has to be in the first slot.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(ray, buffer, 200f, Engine.Physics.AllLayers));
        Assert.Same(ignored, buffer[0].Collider);
    }

    [Fact]
    public void Moved_disabled_and_destroyed_colliders_are_followed()
    {
        var box = At<BoxCollider>(new Vector3(0, 0, 10));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, out _));

        box.Transform.Position = new Vector3(5, 0, 10);      // refitted at the next frame, or on request
        EngineLoop.Step();
        Assert.False(Engine.Physics.Raycast(ray, out _));
        box.Transform.Position = new Vector3(0, 0, 20);
        Engine.Physics.SyncTransforms();
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal(19.5f, hit.Distance, 3);

        box.Size = new Vector3(1, 1, 10);                       // shape changes count at once
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        // Half of the new depth of 10 lies in front of the centre: 20 - 5 = 15.
        Assert.Equal(15f, hit.Distance, 3);

        // No frame runs between these changes and the casts, so disabling, deactivating and
        // destroying must each take effect at once.
        box.Enabled = false;
        Assert.False(Engine.Physics.Raycast(ray, out _));
        box.Enabled = true;
        box.Node.SetActive(false);
        Assert.False(Engine.Physics.Raycast(ray, out _));
        box.Node.SetActive(true);
        Assert.True(Engine.Physics.Raycast(ray, out _));
        box.Node.DestroyImmediate();
        Assert.False(Engine.Physics.Raycast(ray, out _));
        Assert.Equal(0, Engine.Physics.ColliderCount);
    }

    [Fact]
    public void Tree_answers_like_a_scan_over_many_moving_colliders()
    {
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20);
            // 3 and 4 share no factor, so over 12 steps each kind of collider meets each of the
            // four layers, and the masks below cut across the kinds.
            Collider c = (i % 3) switch
            {
                0 => At<BoxCollider>(p, i % 4, MathUtil.Euler(rng.NextSingle() * 90, rng.NextSingle() * 90, 0)),
                1 => At<SphereCollider>(p, i % 4),
                _ => At<CapsuleCollider>(p, i % 4, MathUtil.Euler(0, 0, rng.NextSingle() * 90)),
            };
            colliders.Add(c);
        }
        for (int round = 0; round < 3; round++)
        {
            // Rounds 0 and 2 move the even indices and round 1 the odd ones, so moved and unmoved
            // colliders are mixed in each round.
            foreach (var c in colliders.Where((_, i) => i % 2 == round % 2)) c.Transform.Position += new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
            EngineLoop.Step();
            for (int r = 0; r < 300; r++)
            {
                // Centres start at z = -20 or more and move at most twice by up to 3, so they stay
                // at -26 or more, in front of the rays' start at -30.
                var ray = new Ray(new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 40 - 20, -30), new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1));
                int mask = r % 2 == 0 ? -1 : 0b0101;
                bool hit = Engine.Physics.Raycast(ray, out var h, 80, mask);
                Collider? best = null; float bestD = float.PositiveInfinity;
                // A collider's own Raycast takes no mask, so the scan applies it here: layer 2
                // gives 1 << 2 = 0b100, which is in 0b0101, while layer 3 gives 0b1000, which is
                // not.
                foreach (var c in colliders)
                    if ((mask & (1 << c.Node.Layer)) != 0 && c.Raycast(ray, out var ch, 80) && ch.Distance < bestD) { bestD = ch.Distance; best = c; }
                Assert.Equal(best != null, hit);
                // Distances are compared rather than colliders, because of two hit at the same
                // distance either may be reported.
                if (hit) Assert.Equal(bestD, h.Distance, 4);
            }
        }
    }

    [Fact]
    public void Mesh_collider_takes_a_mesh_and_follows_its_changes()
    {
        var mesh = new Mesh { Name = "ramp" };
        // A square split along its diagonal, one triangle per sub-mesh, so the count and the two
        // rays show that the collider gathers both. The edges' cross product points to +z here,
        // opposite to the triangle in Make, so a hit can't depend on the winding.
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)], new Vector2[4]);
        mesh.SetSubMeshCount(2);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        var collider = At<MeshCollider>(new Vector3(0, 0, 4));
        collider.SharedMesh = mesh;
        Assert.Equal(2, collider.TriangleCount);
        foreach (var (x, y) in new[] { (0.5f, -0.5f), (-0.5f, 0.5f) })   // one point on each sub-mesh's triangle
        {
            Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(x, y, 0), Vector3.UnitZ), out var hit));
            Assert.Equal(4f, hit.Distance, 4);
        }
        // The mesh is changed in place and SharedMesh is not set again, so the collider has to
        // notice by the next frame: 4 + 2 = 6.
        mesh.SetVertices([new Vector3(-1, -1, 2), new Vector3(1, -1, 2), new Vector3(1, 1, 2), new Vector3(-1, 1, 2)], new Vector2[4]);
        EngineLoop.Step();
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0.5f, -0.5f, 0), Vector3.UnitZ), out var moved));
        Assert.Equal(6f, moved.Distance, 4);
    }

    [Fact]
    public void Box_and_capsule_agree_with_triangle_meshes_of_the_same_shape()
    {
        var rng = new Random(11);
        // A unit cube as twelve triangles.
        var cube = new List<Vector3>();
        // The three bits of i choose the signs of x, y and z: i = 5 is 101 in binary and gives
        // (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) cube.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        // The edges' cross products point into the cube: 0, 1, 3 gives +z on the face at z = -0.5.
        // The normals must still match the box's outward ones, so a mesh hit has to report a
        // normal that faces the ray whatever the winding.
        int[] faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
        for (int n = 0; n < 20; n++)
        {
            var rotation = MathUtil.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            var scale = new Vector3(0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle() * 2);
            var box = At<BoxCollider>(new Vector3(0, 0, 0), 1, rotation, scale);
            var mesh = At<MeshCollider>(new Vector3(0, 0, 0), 2, rotation, scale);
            mesh.SetTriangles(cube, faces);
            for (int r = 0; r < 50; r++)
            {
                // The scale is at most 2.5, so no corner is farther from the origin than 2.5 * √3
                // / 2 ≈ 2.17, and the rays start outside both shapes.
                var from = new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, -6);
                var ray = new Ray(from, new Vector3(rng.NextSingle() * 0.6f - 0.3f, rng.NextSingle() * 0.6f - 0.3f, 1));
                bool hb = box.Raycast(ray, out var bh, 20), hm = mesh.Raycast(ray, out var mh, 20);
                Assert.Equal(hm, hb);
                if (!hb) continue;
                Assert.Equal(mh.Distance, bh.Distance, 3);
                Assert.True(Vector3.Dot(mh.Normal, bh.Normal) > 0.999f, $"normals {mh.Normal} and {bh.Normal}");
            }
            box.Node.DestroyImmediate(); mesh.Node.DestroyImmediate();
        }
        // A capsule against the union of its two end spheres and the cylinder between them, sampled along rays.
        var capsule = At<CapsuleCollider>(Vector3.Zero, 0, MathUtil.Euler(30, 40, 50), new Vector3(1, 2, 1));
        capsule.Radius = 0.5f; capsule.Height = 3;
        Engine.Physics.SyncTransforms();
        var up = Vector3.Normalize(capsule.Transform.TransformDirection(Vector3.UnitY));
        // Scale stretches the distance between the end spheres' centres, not the whole height: 1 *
        // 2 = 2 each way puts the tips at 2.5, where doubling the height first would give 3. The
        // radius stays 0.5, as x and z have scale 1.
        var a = -up * (1.5f - 0.5f) * 2; var b = up * (1.5f - 0.5f) * 2; // the segment scales with y = 2
        for (int r = 0; r < 300; r++)
        {
            var ray = new Ray(new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, -8), new Vector3(rng.NextSingle() * 0.4f - 0.2f, rng.NextSingle() * 0.4f - 0.2f, 1));
            float march = float.NaN;
            for (float t = 0; t < 16; t += 0.001f)
            {
                var p = ray.GetPoint(t);
                var ab = b - a;
                // Clamping keeps the nearest point on the segment, so beyond a or b the distance
                // is taken to the end point, which forms the round caps.
                float s = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                if ((p - (a + ab * s)).Length() <= 0.5f) { march = t; break; }
            }
            bool hit = capsule.Raycast(ray, out var ch, 16);
            Assert.Equal(!float.IsNaN(march), hit);
            // The march stops at its first sample inside, up to one step of 0.001 past the true
            // surface, so the exact distance may lie a little below march; the rest of the range
            // allows for rounding.
            if (hit) Assert.InRange(ch.Distance, march - 0.002f, march + 0.001f);
        }
    }

    [Fact]
    public void Bad_inputs_give_errors_or_no_hits()
    {
        var mesh = new Node("m").AddComponent<MeshCollider>();
        Assert.Contains("multiple of 3", Assert.Throws<ArgumentException>(() => mesh.SetTriangles([Vector3.Zero], [0, 0])).Message);
        // Three indices pass the count check, but index 3 is past the single vertex.
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => mesh.SetTriangles([Vector3.Zero], [0, 0, 3])).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Node("c").AddComponent<CapsuleCollider>().Direction = 3);
        // A box in the rays' way, so that the misses below come from the input and not from an
        // empty world.
        At<BoxCollider>(new Vector3(0, 0, 5));
        Assert.False(Engine.Physics.Raycast(default(Ray), out _));                          // no direction
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, -1));
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, float.NaN));
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _)); // starts inside the box
        Assert.Empty(Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), -5));
    }
}
