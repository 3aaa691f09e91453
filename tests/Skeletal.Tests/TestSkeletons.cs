using System.Numerics;
using Engine;

namespace Skeletal.Tests;

/// <summary>Small skeleton files for the tests, written in the JSON format, and helpers to read them.</summary>
internal static class TestSkeletons
{
    /// <summary>
    /// A root at (100, 0); "upper" 20 px up from it, turned 90 degrees; "lower" 10 px along upper's x axis
    /// (so straight up in skeleton space), scaled 2 on x; "tip" 5 px along lower's x axis. The bones are
    /// listed child first, so the reader must order them. Slots "body" (a sprite on upper, drawn first) and
    /// "cape" (a mesh on root whose top points are shared by upper and lower). Pixels per unit 1, so file
    /// pixels are skeleton units.
    /// </summary>
    public const string Chain = """
    {
      "skeletonFormat": 1, "name": "chain",
      "sheet": { "image": "chain.png", "size": [64, 32], "regions": { "box": [0, 0, 16, 8], "cloth": [32, 0, 32, 32] } },
      "bones": {
        "tip": { "parent": "lower", "at": [5, 0] },
        "root": { "at": [100, 0] },
        "upper": { "parent": "root", "at": [0, 20], "turn": 90 },
        "lower": { "parent": "upper", "at": [10, 0], "scale": [2, 1] }
      },
      "slots": {
        "cape": { "bone": "root", "tint": "#FFFFFF80", "shows": "cape" },
        "body": { "bone": "upper", "shows": "box" }
      },
      "drawOrder": ["body", "cape"],
      "pieces": {
        "box": { "slot": "body", "sprite": { "region": "box" } },
        "box-small": { "slot": "body", "sprite": { "region": "box", "scale": [0.5, 0.5] } },
        "cape": { "slot": "cape", "mesh": { "region": "cloth",
          "points": [ [90, 20, 0, 0, { "upper": 1 }], [110, 20, 1, 0, { "upper": 0.5, "lower": 0.5 }], [110, 0, 1, 1], [90, 0, 0, 1, { "root": 3, "lower": 1 }] ],
          "triangles": [0, 1, 2, 2, 3, 0] } }
      },
      "skins": { "small": { "box": "box-small" } },
      "events": { "step": { "int": 1 }, "hit": { "text": "sword" } },
      "animations": {
        "turn": { "channels": [
          { "bone": "upper", "rotate": [ [0, 0], [1, 90, "stepped"], [2, 180], [3, 0, [0.5, 0, 0.5, 1]], [4, 100] ] },
          { "bone": "root", "translate": [ [0, 0, 0], [2, 10, -4] ] },
          { "bone": "root", "scale": [ [0, 1, 1], [2, 3, 0.5] ] },
          { "slot": "body", "tint": [ [0, "#FFFFFF"], [2, "#00000000"] ] },
          { "slot": "body", "shows": [ [0, "box"], [1, "box-small"], [3, null] ] },
          { "drawOrder": [ [1, ["cape", "body"]], [3, null] ] }
        ] },
        "beat": { "length": 1, "events": [ [0, "step"], [0.5, "hit", { "int": 7 }], [1, "step", { "int": 2 }] ] },
        "short": { "length": 0.5, "channels": [ { "bone": "tip", "rotate": [ [0, 0], [0.5, 45] ] } ] },
        "empty": { }
      }
    }
    """;

    /// <summary>The chain skeleton, data only.</summary>
    public static SkeletonDefinition ReadChain() => SkeletonReader.Read(Chain, null);

    /// <summary>Asserts two points agree to 1e-3.</summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Asserts two numbers agree to 1e-3.</summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
