/*
 * Builds asset bundles in memory, loads them back and checks the motion assets inside. The first
 * test follows references by name, from template to controller to clip, then steps the engine so
 * that agent, animator and colliders act together on the created node. The second puts a broken
 * navigation mesh beside a good clip and checks that only the mesh fails to load. Loaded bundles
 * outlive a test, so Dispose unloads them.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Bundles;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Clips, controllers and navigation meshes in a bundle, and a node template carrying an animator, an agent and colliders.</summary>
public sealed class MotionBundleTests : IDisposable
{
    public MotionBundleTests()
    {
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => AssetBundle.UnloadAll(true);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Template_instantiates_motion_components_with_their_state_from_the_bundle()
    {
        var writer = new AssetBundleWriter("res/walker.ab");
        writer.Add("field", "navmesh", Utf8(NavTestMeshes.Build(NavTestMeshes.FloorWithWall).ToJson()));
        // Channel 1 is the y coordinate, as the check on the body's height further down shows: 0
        // at the start, 0.2 at 0.5 s, back to 0 at 1 s.
        writer.Add("bob", "clip", Utf8("""
            { "format": "clip", "version": 1, "loop": true,
              "curves": [ { "path": "body", "property": "LocalPosition", "channel": 1, "keys": [[0, 0], [0.5, 0.2], [1, 0]] } ] }
            """));
        // The state's rate is the animator's Speed times the speed parameter. That parameter
        // defaults to 1, so only the template's Speed of 2 changes the pace.
        writer.Add("gait", "controller", Utf8("""
            { "format": "controller", "version": 1,
              "parameters": [ { "name": "speed", "type": "Float", "default": 1 } ],
              "layers": [ { "name": "Base", "states": [ { "name": "walk", "clip": "bob", "speedParameter": "speed" } ] } ] }
            """));
        writer.Add("Walker", "template", Utf8("""
            { "name": "Walker", "layer": 8, "position": [1, 0, 1],
              "components": [
                { "type": "NavMeshAgent", "properties": { "Speed": 3, "Acceleration": 100, "AngularSpeed": 1000, "StoppingDistance": 0.5, "BaseOffset": 0.25 } },
                { "type": "Animator", "properties": { "Controller": "gait", "Speed": 2 } },
                { "type": "CapsuleCollider", "properties": { "Radius": 0.3, "Height": 1.6, "Center": [0, 0.8, 0] } }
              ],
              "children": [ { "name": "body", "components": [ { "type": "BoxCollider", "properties": { "Size": [0.5, 0.5, 0.5] } } ] } ] }
            """));
        var bundle = AssetBundle.LoadFromMemory(writer.ToBytes(), "walker")!;
        Assert.NotNull(bundle);
        var field = bundle.LoadAsset<NavMeshData>("field")!;
        Assert.Equal("field", field.Name);
        // The mesh must be in place before the template is instantiated, because the agent is
        // expected to be on it straight away.
        NavMesh.Add(field);
        var controller = bundle.LoadAsset<AnimatorController>("gait")!;
        Assert.Same(bundle.LoadAsset<AnimationClip>("bob"), controller.Layers[0].States[0].Clip);

        var walker = bundle.LoadAsset<NodeTemplate>("Walker")!.Instantiate();
        var agent = walker.GetComponent<NavMeshAgent>()!;
        Assert.Equal((3f, 100f, 1000f, 0.5f, 0.25f), (agent.Speed, agent.Acceleration, agent.AngularSpeed, agent.StoppingDistance, agent.BaseOffset));
        Assert.True(agent.IsOnNavMesh);
        // The surface is at height 0, so the node's height is the BaseOffset alone.
        Assert.Equal(0.25f, walker.Transform.Position.Y, 3);
        var animator = walker.GetComponent<Animator>()!;
        Assert.Same(controller, animator.Controller);
        Assert.Equal(2f, animator.Speed);
        Assert.Equal(1.6f, walker.GetComponent<CapsuleCollider>()!.Height);

        // Everything works together: the agent walks, the body bobs at twice the speed, rays find the body.
        Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
        for (int i = 0; i < 15; i++) EngineLoop.Step();
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);   // 15 frames × 2 of a 1 s clip
        // Half way through the clip is its key at 0.5 s, the peak of 0.2.
        Assert.Equal(0.2f, walker.Find("body")!.Transform.LocalPosition.Y, 3);
        var at = walker.Transform.Position;
        Assert.True(Engine.Physics.Raycast(new Ray(at + new Vector3(0, 5, 0), -Vector3.UnitY), out var hit, 10, Layers.GetMask("Thing")));
        Assert.Same(walker, hit.Node);                    // the capsule on the top node (the body's box is on layer 0)
        // Stops once the agent is within its stopping distance and at rest. The cap of 600 steps
        // is 10 s, enough for 30 units at speed 3, and keeps a stuck agent from looping for ever.
        for (int i = 0; i < 600 && !(agent.RemainingDistance <= agent.StoppingDistance && agent.Velocity == Vector3.Zero); i++) EngineLoop.Step();
        // Measured from the surface position because the node itself is 0.25 higher, which would
        // make the distance about 0.56.
        Assert.InRange(Vector3.Distance(agent.SurfacePosition, new Vector3(9, 0, 1)), 0.49f, 0.51f);
    }

    [Fact]
    public void A_bad_motion_asset_fails_alone_with_a_clear_error()
    {
        var messages = new List<string>();
        LogCallback listen = (m, _, _) => messages.Add(m);
        Log.MessageReceived += listen;
        try
        {
            var writer = new AssetBundleWriter("res/broken.ab");
            // Six numbers make two vertices, so the valid indices are 0 and 1 and index 5 is out
            // of range.
            writer.Add("holes", "navmesh", Utf8("""{"format":"navmesh","version":1,"vertices":[0,0,0,1,0,0],"polygons":[{"vertices":[0,1,5]}]}"""));
            writer.Add("ok", "clip", Utf8("""{"format":"clip","version":1}"""));
            var bundle = AssetBundle.LoadFromMemory(writer.ToBytes(), "broken")!;
            Assert.Null(bundle.LoadAsset<NavMeshData>("holes"));
            Assert.NotNull(bundle.LoadAsset<AnimationClip>("ok"));
            Assert.Contains(messages, m => m.Contains("holes") && m.Contains("names vertex 5"));
        }
        finally { Log.MessageReceived -= listen; }
    }
}
