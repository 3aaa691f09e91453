/*
 * Exercises the node tree through its public operations: creating, reparenting, destroying,
 * finding and switching nodes on and off. The constructor resets the engine loop, so the active
 * scene's root list and the component count start empty for each test. Marker counts enables
 * against disables, and Roots turns a scene's root list into one string that shows order and
 * sibling index together. Chain builds the deep trees on which a recursive implementation would
 * overflow the stack, which ends the whole test process rather than failing one test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Root bookkeeping, trees deeper than any call stack, and walks that allocate nothing.</summary>
public class SceneGraphTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Goes up on enable and down on disable, so it reads 1 while enabled and 0 while not; a
        /// doubled or missed callback gives another number.
        /// </summary>
        public int Enables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Enables--;
    }

    public SceneGraphTests() => EngineLoop.Reset(new ManualClock());

    /// <summary>
    /// Gives for example "a@0,b@1", so one comparison checks both the list order and the index that
    /// each root reports for itself.
    /// </summary>
    private static string Roots(Scene s) => string.Join(",", s.RootNodes.Select(r => r.Name + "@" + r.Transform.SiblingIndex));

    [Fact]
    public void Roots_keep_order_and_indices_through_children_removals_and_moves()
    {
        var scene = SceneManager.ActiveScene;
        var a = new Node("a"); var b = new Node("b"); var c = new Node("c");
        // A child created straight under b must not show up among the roots.
        _ = new Node("under-b", b.Transform);
        Assert.Equal("a@0,b@1,c@2", Roots(scene));

        // Removing b closes the gap: c moves from index 2 to 1, and the next new root gets 2.
        b.DestroyImmediate();
        Assert.Equal("a@0,c@1", Roots(scene));
        var d = new Node("d");
        Assert.Equal(2, d.Transform.SiblingIndex);

        a.Transform.SetParent(c.Transform);
        Assert.Equal("c@0,d@1", Roots(scene));
        // Going back to no parent appends a after the present roots; it doesn't get its old place
        // at 0 back.
        a.Transform.SetParent(null);
        Assert.Equal("c@0,d@1,a@2", Roots(scene));

        // Moves c out of the active scene into the persistent one, so the rest are renumbered, and
        // the scene load below destroys d and a but leaves c and its child.
        SceneManager.DontDestroyOnLoad(c);
        Assert.Equal("d@0,a@1", Roots(scene));
        Assert.Equal("c@0", Roots(SceneManager.PersistentScene));
        var kept = new Node("kept-child", c.Transform);
        Assert.Same(SceneManager.PersistentScene, kept.Scene);
        Assert.Equal("d@0,a@1", Roots(scene)); // a child made under a kept node never enters the active scene's roots

        var next = SceneManager.LoadScene("next");
        Assert.Empty(next.RootNodes);
        Assert.True(d.IsDestroyed && a.IsDestroyed && !c.IsDestroyed);
        Assert.Same(kept, SceneManager.Find("c/kept-child"));
    }

    [Fact]
    public void Many_roots_removed_from_the_front_leave_the_rest_in_order()
    {
        var nodes = Enumerable.Range(0, 200).Select(i => new Node("n" + i)).ToArray();
        // Leaves n150 to n199, which must be renumbered from 0; the ten new roots follow at 50 to
        // 59.
        for (int i = 0; i < 150; i++) nodes[i].DestroyImmediate();
        for (int i = 0; i < 10; i++) _ = new Node("m" + i);
        var names = SceneManager.ActiveScene.RootNodes.Select(n => n.Name).ToArray();
        Assert.Equal(Enumerable.Range(150, 50).Select(i => "n" + i).Concat(Enumerable.Range(0, 10).Select(i => "m" + i)), names);
        Assert.Equal(Enumerable.Range(0, 60), SceneManager.ActiveScene.RootNodes.Select(n => n.Transform.SiblingIndex));
        Assert.Same(nodes[199], SceneManager.Find("n199"));
    }

    // Far deeper than a recursive walk of the parent chain survives.
    private const int Depth = 100_000;

    /// <summary>
    /// Returns the two ends of a single-file chain of depth nodes, counting the top: Chain(3) is n0
    /// with one n below it and another n below that.
    /// </summary>
    private static (Node Top, Node Leaf) Chain(int depth)
    {
        var top = new Node("n0");
        var t = top.Transform;
        for (int i = 1; i < depth; i++) t = new Node("n", t).Transform;
        return (top, t.Node);
    }

    [Fact]
    public void A_deep_chain_computes_world_pose_activity_paths_and_destroys_without_recursion()
    {
        var (top, leaf) = Chain(Depth);
        var marker = leaf.AddComponent<Marker>();
        top.Transform.LocalScale = new Vector3(2, 2, 2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Lifts the nodes strictly between leaf and top by 1, which is Depth - 2 of them. The
        // top's scale of 2 doubles that, so the leaf's Y is 2 × 99,998 = 199,996, a whole number
        // that a float holds exactly.
        for (var t = leaf.Transform.Parent; t != null; t = t.Parent) if (t.Parent != null) { t.SetLocalPosition(0, 1, 0); }
        Assert.Equal(new Vector3(2, 2 * (Depth - 2), 0), leaf.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), leaf.Transform.LossyScale);
        // The leaf's own position maps back to its local origin, so only the added vector remains.
        Assert.Equal(new Vector3(1, 0, 0), leaf.Transform.InverseTransformPoint(leaf.Transform.Position) + new Vector3(1, 0, 0));
        top.Transform.SetLocalPosition(5, 0, 0); // dirties every node below
        Assert.Equal(2 + 5, leaf.Transform.Position.X);
        Assert.Same(top.Transform, leaf.Transform.Root);
        Assert.True(leaf.Transform.IsChildOf(top.Transform));

        top.SetActive(false);
        // The leaf is switched off only through its far ancestor, so the disable has to travel
        // down the whole chain.
        Assert.Equal(0, marker.Enables);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(top.GetComponentInChildren<Marker>());
        Assert.Same(marker, top.GetComponentInChildren<Marker>(includeInactive: true));
        top.SetActive(true);
        Assert.Equal(1, marker.Enables);
        Assert.Same(marker, top.GetComponentInChildren<Marker>());
        Assert.Equal(Depth, top.Walk().Count());

        top.DestroyImmediate();
        Assert.True(marker.IsDestroyed && leaf.IsDestroyed);
        // Back at 0 from 1 means the destroy ran OnDisable once on the enabled marker.
        Assert.Equal(0, marker.Enables);
        Assert.Equal(0, EngineLoop.ComponentCount);
        Assert.Empty(SceneManager.ActiveScene.RootNodes);
    }

    [Fact]
    public void A_deep_chain_reparents_and_finds_by_name_without_recursion()
    {
        var (top, leaf) = Chain(Depth);
        leaf.Name = "needle";
        var other = new Node("other");
        other.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // The new parent is turned 90 degrees, so keeping the world pose forces top to take a
        // local rotation that cancels it; the leaf then still reads zero and identity.
        top.Transform.SetParent(other.Transform, worldPositionStays: true);
        Assert.Same(leaf, SceneManager.Find("needle"));
        Assert.Equal(Vector3.Zero, leaf.Transform.Position);
        Assert.True(MathUtil.Approximately(Quaternion.Identity, leaf.Transform.Rotation));
    }

    private sealed class DestroysOnDestroy : Component
    {
        public Node? Target;
        /// <summary>
        /// Destroys again from inside a running destroy, so the outer one meets nodes that are
        /// already gone or already being destroyed.
        /// </summary>
        protected override void OnDestroy() => Target?.DestroyImmediate();
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("the top")]
    [InlineData("a sibling")]
    public void An_OnDestroy_that_destroys_more_of_the_tree_does_not_break_the_destroy(string target)
    {
        var top = new Node("top");
        var mid = new Node("mid", top.Transform);
        var sibling = new Node("sibling", mid.Transform);
        var leaf = new Node("leaf", mid.Transform);
        var c = leaf.AddComponent<DestroysOnDestroy>();
        sibling.AddComponent<Marker>();
        c.Target = target switch { "itself" => leaf, "its parent" => mid, "the top" => top, _ => sibling };
        top.DestroyImmediate();
        Assert.True(top.IsDestroyed && mid.IsDestroyed && sibling.IsDestroyed && leaf.IsDestroyed);
        // Holds only if each of the two components left the count exactly once, whichever destroy
        // reached it first.
        Assert.Equal(0, EngineLoop.ComponentCount);
        Assert.Empty(SceneManager.ActiveScene.RootNodes);
    }

    public static TheoryData<string> WalkCases => new() { "GetComponentInChildren", "SetActive", "Scene.Find by name", "Scene.Find by path", "Node.Find", "Walk" };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void Tree_walks_allocate_nothing(string walk)
    {
        var root = new Node("root");
        for (int i = 0; i < 20; i++)
        {
            var branch = new Node("branch" + i, root.Transform);
            for (int k = 0; k < 5; k++) new Node("leaf" + k, branch.Transform).AddComponent<Marker>();
        }
        // Put under the last leaf of the last branch, so the name and path searches have to pass
        // the other children first.
        new Node("target", root.Transform.GetChild(19).GetChild(4)).AddComponent<Marker>();
        var scene = SceneManager.ActiveScene;
        int count = 0;
        Action run = walk switch
        {
            "GetComponentInChildren" => () => count += root.GetComponentInChildren<Marker>() == null ? 0 : 1,
            "SetActive" => () => { root.SetActive(false); root.SetActive(true); count++; },
            "Scene.Find by name" => () => count += scene.Find("target") == null ? 0 : 1,
            "Scene.Find by path" => () => count += scene.Find("/root/branch19/leaf4/target") == null ? 0 : 1,
            "Node.Find" => () => count += root.Find("branch19/leaf4/target") == null ? 0 : 1,
            _ => () => { foreach (var n in root.Walk()) count += n.Name.Length > 0 ? 1 : 0; },
        };
        run(); run(); // warm up pools and caches
        // Cleared after the warm-up, so the count below proves that the measured calls themselves
        // found something; a walk that finds nothing could otherwise pass the allocation check.
        count = 0;
        long allocated = SteadyState.AllocatedBytes(50, run);
        Assert.True(count >= 50, $"{walk} found nothing");
        Assert.Equal(0, allocated);
    }
}
