/*
 * Checks that clip and controller JSON is read into the right objects, survives being written and
 * read again, and fails with a usable message when it is malformed. Two constants hold valid
 * documents; the tests parse them, assert on single curves, states and transitions, then compare
 * the JSON written before and after a second read. States refer to clips by name, so reading a
 * controller also takes a callback that looks the clips up. The controller test ends by playing
 * the parsed result on a node, which shows that the data drives an animator.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationFormatTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset runs before every one of
    /// them.
    /// </summary>
    public AnimationFormatTests()
    {
        EngineLoop.Reset(new ManualClock(0.1));
        Log.ConsoleEnabled = false;
    }

    /// <summary>
    /// Most keys are [time, value] pairs; the LocalPosition keys have four numbers, the third being
    /// the in-tangent. No length is stored: it follows from the last key, at 1.
    /// </summary>
    private const string Walk = """
        {
          "format": "clip", "version": 1, "name": "walk", "loop": true,
          "curves": [
            { "path": "legs", "property": "LocalRotation", "channel": 0, "keys": [[0, -30], [0.5, 30], [1, -30]] },
            { "path": "", "property": "LocalPosition", "channel": 1, "keys": [[0, 0, 0, 0], [1, 2, 4, 0]] },
            { "path": "", "property": "MaterialColor", "material": "_Color", "channel": 3, "keys": [[0, 1], [1, 0.5]] }
          ],
          "events": [ { "time": 0.5, "name": "foot", "int": 2 } ]
        }
        """;

    /// <summary>
    /// The default speed of 0.25 lies below the 0.5 threshold, so the controller stays in idle
    /// until a test raises it. The "hold" state names no clip, and the second transition has no
    /// "from".
    /// </summary>
    private const string Hero = """
        {
          "format": "controller", "version": 1, "name": "hero",
          "parameters": [ { "name": "speed", "type": "Float", "default": 0.25 }, { "name": "hit", "type": "Trigger" }, { "name": "armed", "type": "Bool", "default": true } ],
          "layers": [
            { "name": "Base", "defaultState": "idle",
              "states": [ { "name": "idle", "clip": "idle" }, { "name": "walk", "clip": "walk", "speedParameter": "speed" } ],
              "transitions": [
                { "from": "idle", "to": "walk", "duration": 0.2, "conditions": [ { "parameter": "speed", "mode": "Greater", "threshold": 0.5 } ] },
                { "to": "idle", "conditions": [ { "parameter": "hit", "mode": "If" } ] }
              ] },
            { "name": "Upper", "weight": 0.5, "states": [ { "name": "hold" } ] }
          ]
        }
        """;

    [Fact]
    public void Clip_reads_its_curves_and_events_and_writes_them_back()
    {
        var clip = AnimationClip.FromJson(Walk);
        Assert.True(clip.Loop);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(3, clip.Bindings.Count);
        var rot = clip.Bindings[0];
        Assert.Equal(("legs", AnimatedProperty.LocalRotation), (rot.Path, rot.Property));
        Assert.Equal(0f, rot.Curves[0]!.Evaluate(0.25f), 3);                   // [t, v] keys: straight lines
        // The channel number in the file is the index into Curves, so channel 1 is read here; 4 is
        // the third number of the key [1, 2, 4, 0].
        Assert.Equal(4f, clip.Bindings[1].Curves[1]!.Keys[1].InTangent);
        Assert.Equal("_Color", clip.Bindings[2].MaterialProperty);
        Assert.Equal(new AnimationEvent(0.5f, "foot", IntParameter: 2), Assert.Single(clip.Events));

        // Comparing two written texts catches anything the reader drops or changes; the samples
        // below, two of them between keys, check that the curve shape survives too.
        var again = AnimationClip.FromJson(clip.ToJson());
        Assert.Equal(clip.ToJson(), again.ToJson());
        foreach (float t in new[] { 0f, 0.3f, 0.77f, 1f })
            Assert.Equal(clip.Bindings[0].Curves[0]!.Evaluate(t), again.Bindings[0].Curves[0]!.Evaluate(t), 5);
    }

    [Fact]
    public void Controller_reads_layers_states_transitions_and_resolves_clips()
    {
        var clips = new Dictionary<string, AnimationClip> { ["idle"] = new AnimationClip("idle") { Loop = true }, ["walk"] = AnimationClip.FromJson(Walk) };
        // The callback gets the clip name from the state and returns null for a name that is not
        // in the dictionary.
        var c = AnimatorController.FromJson(Encoding.UTF8.GetBytes(Hero), r => clips.GetValueOrDefault(r));
        Assert.Equal(3, c.Parameters.Count);
        Assert.Equal(0.25f, c.Parameters[0].DefaultFloat);
        Assert.True(c.Parameters[2].DefaultBool);
        Assert.Equal(2, c.Layers.Count);
        Assert.Equal(0.5f, c.Layers[1].Weight);
        // The state must hold the very instance the callback returned, not an equal copy.
        Assert.Same(clips["walk"], c.Layers[0].States[1].Clip);
        Assert.True(c.Layers[0].States[1].Loop);                                   // from the clip
        Assert.Null(c.Layers[0].Transitions[1].From);                               // from any state
        Assert.Equal(AnimatorConditionMode.Greater, c.Layers[0].Transitions[0].Conditions[0].Mode);

        var again = AnimatorController.FromJson(Encoding.UTF8.GetBytes(c.ToJson()), r => clips.GetValueOrDefault(r));
        Assert.Equal(c.ToJson(), again.ToJson());

        var node = new Node("hero");
        var animator = node.AddComponent<Animator>();
        animator.Controller = c;
        Assert.True(animator.GetCurrentStateInfo(0).IsName("idle"));
        // 1 exceeds the 0.5 threshold, so one advance of 0.1 s starts the transition. Its fade
        // lasts 0.2 s, yet walk already counts as the current state half way through.
        animator.SetFloat("speed", 1);
        animator.Advance(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("walk"));
    }

    [Theory]
    [InlineData("clip", "{", "not valid JSON")]
    [InlineData("clip", """{"format":"controller","version":1}""", "\"format\" must be \"clip\"")]
    [InlineData("clip", """{"format":"clip","version":1,"curves":[{"property":"Wobble","keys":[[0,1]]}]}""", "'Wobble' is not one of")]
    [InlineData("clip", """{"format":"clip","version":1,"curves":[{"property":"LocalScale","channel":3,"keys":[[0,1]]}]}""", "channel 3")]
    [InlineData("clip", """{"format":"clip","version":1,"curves":[{"property":"MaterialFloat","keys":[[0,1]]}]}""", "\"material\"")]
    [InlineData("clip", """{"format":"clip","version":1,"curves":[{"property":"LocalScale","keys":[[0,1,2]]}]}""", "[time, value]")]
    [InlineData("clip", """{"format":"clip","version":1,"curves":[{"property":"LocalScale","keys":[]}]}""", "no keys")]
    [InlineData("clip", """{"format":"clip","version":1,"events":[{"time":-1,"name":"x"}]}""", "at least 0")]
    [InlineData("controller", """{"format":"controller","version":1,"parameters":[{"name":"a","type":"Vector"}]}""", "'Vector' is not one of")]
    [InlineData("controller", """{"format":"controller","version":1,"layers":[{"states":[{"name":"a"},{"name":"a"}]}]}""", "already has a state 'a'")]
    [InlineData("controller", """{"format":"controller","version":1,"layers":[{"states":[{"name":""}]}]}""", "not valid")]
    [InlineData("controller", """{"format":"controller","version":1,"layers":[{"transitions":[{"to":"a","conditions":[{"parameter":"p","mode":"Sometimes"}]}]}]}""", "'Sometimes'")]
    public void Bad_files_give_a_clear_error(string kind, string json, string expected)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // Assert.Throws accepts exactly FormatException, not a derived type, so a JSON library
        // exception that leaks out fails the case. The clip callback can return null because these
        // files are rejected for other reasons.
        var e = Assert.Throws<FormatException>(() => { if (kind == "clip") AnimationClip.FromJson(bytes); else AnimatorController.FromJson(bytes, _ => null); });
        Assert.Contains(expected, e.Message);
    }
}
