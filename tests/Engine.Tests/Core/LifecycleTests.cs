/*
 * Pins down when component callbacks run as nodes are created, switched on and off, destroyed and
 * carried through a scene load. Recorder components append "id.callback" to one shared list, and
 * the tests compare that list with the exact order expected after a number of EngineLoop.Step
 * calls, one per frame. The constructor resets the loop and clears the list, so a test begins with
 * no recorded calls. Further tests cover node lookup by path and the layer rules.
 */
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so calls from several nodes land in one list in the order they happened. Tests
        /// that count calls rely on the constructor having cleared it.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected override void Awake() => Calls.Add(Id + ".Awake");
        protected override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected override void Start() => Calls.Add(Id + ".Start");
        protected override void Update() => Calls.Add(Id + ".Update");
        protected override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    public LifecycleTests()
    {
        EngineLoop.Reset(new ManualClock());
        Recorder.Calls.Clear();
    }

    private static Recorder Add(Node n, string id)
    {
        // Id must be set before AddComponent: on an active node Awake runs inside that call and
        // already records the id.
        var r = new Recorder { Id = id };
        n.AddComponent(r);
        return r;
    }

    [Fact]
    public void Lifecycle_runs_in_engine_order_across_frames_and_destroy()
    {
        var node = new Node("a");
        Add(node, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        EngineLoop.Step();
        EngineLoop.Step();
        // Destroy only schedules the removal. The third Step still runs Update and LateUpdate,
        // then OnDisable and OnDestroy, which gives three updates but a single Start.
        node.Destroy();
        Assert.False(node.IsDestroyed); // deferred to the end of the frame
        EngineLoop.Step();
        Assert.True(node.IsDestroyed);
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate",
            "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy",
        }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_node_defers_awake_and_skips_updates_until_activated()
    {
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c", parent.Transform);
        // The child's own active flag is untouched; the inactive parent alone holds back Awake,
        // OnEnable and the frame callbacks.
        Add(child, "c");
        EngineLoop.Step();
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        EngineLoop.Step();
        // After this the second Step must add no Update, so OnDisable stays the last entry.
        parent.SetActive(false);
        EngineLoop.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_immediate_of_parent_destroys_children_and_disabled_component_gets_no_update()
    {
        var parent = new Node("p");
        var child = new Node("c", parent.Transform);
        var pc = Add(parent, "p");
        Add(child, "c");
        // Disabled before the first Step, so p has had Awake and OnEnable but gets no Update. It
        // still receives OnDestroy when its node goes.
        pc.Enabled = false;
        EngineLoop.Step();
        parent.DestroyImmediate();
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain("p.Update", Recorder.Calls);
        Assert.Contains("c.OnDestroy", Recorder.Calls);
        Assert.Contains("p.OnDestroy", Recorder.Calls);
        Assert.Null(SceneManager.Find("p"));
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var node = new Node("n");
        var spawner = new SpawnOnce();
        node.AddComponent(spawner);
        // This Step runs the spawner's Update, which adds "late". Awake and OnEnable follow at
        // once, while Start, Update and LateUpdate wait for the next Step.
        EngineLoop.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Calls);
        EngineLoop.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate" }, Recorder.Calls);
    }

    private sealed class SpawnOnce : Component
    {
        /// <summary>
        /// Update runs every frame, so without this flag the second Step would add another recorder
        /// and the expected list would no longer match.
        /// </summary>
        private bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            Node.AddComponent(new Recorder { Id = "late" });
        }
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_do_not_stop_other_components()
    {
        using var log = new LogCapture();
        // The throwing node is created ahead of the good one, so an exception that escaped its
        // Update could keep g.Update from being recorded.
        new Node("bad").AddComponent<Throwing>();
        Add(new Node("good"), "g");
        EngineLoop.Step();
        Assert.Contains("g.Update", Recorder.Calls);
        Assert.Contains(LogType.Exception, log.Entries.Select(e => e.Type));
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Scene_load_keeps_persistent_nodes_and_find_resolves_slash_paths()
    {
        var stage = new Node("GameStage");
        new Node("Map", stage.Transform);
        new Node("Node", stage.Transform);
        // Only the parent is marked, yet Map and Node stay with it: both are still found after the
        // load, while the unmarked Temp is destroyed.
        SceneManager.DontDestroyOnLoad(stage);
        var temp = new Node("Temp");
        SceneManager.LoadScene("Next");
        Assert.True(temp.IsDestroyed);
        Assert.False(stage.IsDestroyed);
        Assert.Same(stage.Transform.Find("Map")!.Node, SceneManager.Find("GameStage/Map"));
        Assert.Null(SceneManager.Find("GameStage/Missing"));
        Assert.Same(stage.Transform.GetChild(1).Node, SceneManager.Find("Node")); // a plain name searches below the roots
        Assert.Null(SceneManager.Find("/Node")); // a leading slash anchors at the roots
        // Walk yields the node itself first and then its children in the order they were added.
        Assert.Equal(new[] { "GameStage", "Map", "Node" }, stage.Walk().Select(n => n.Name));
    }

    /// <summary>
    /// The two values lie just outside the accepted range, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layer_outside_0_to_31_is_rejected(int layer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Node("n").Layer = layer);

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal("Default", Layers.LayerToName(0));
        // UI is layer 5 and gives 32, Default is layer 0 and gives 1, so the mask is 33. The
        // unknown name adds no bit and raises no error.
        Assert.Equal((1 << 5) | 1, Layers.GetMask("UI", "Default", "NoSuchLayer"));
    }
}
