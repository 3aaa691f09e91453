/*
 * Puts numbers, strings, booleans, arrays or null where the clip and controller readers expect an
 * object or array, and checks that the message names the offending element by its index or key.
 */
using System.Text;
using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Values of the wrong JSON kind in clip and controller files are format errors, never another exception.</summary>
public class AnimationJsonKindTests
{
    // Cases are written with ' for " to stay readable.
    [Theory]
    [InlineData("clip", "'curves':[5]", "curves[0] must be an object")]
    [InlineData("clip", "'curves':[{'property':'LocalScale','keys':[[0,1]]},'x']", "curves[1] must be an object")]
    [InlineData("clip", "'events':[true]", "events[0] must be an object")]
    [InlineData("clip", "'curves':[{'property':'LocalScale','keys':5}]", "\"keys\" must be an array")]
    [InlineData("controller", "'parameters':[1]", "parameters[0] must be an object")]
    [InlineData("controller", "'layers':[[]]", "layers[0] must be an object")]
    [InlineData("controller", "'layers':[{'states':['idle']}]", "states[0] must be an object")]
    [InlineData("controller", "'layers':[{'transitions':[null]}]", "transitions[0] must be an object")]
    [InlineData("controller", "'layers':[{'transitions':[{'to':'a','conditions':[7]}]}]", "conditions[0] must be an object")]
    public void A_value_of_the_wrong_kind_is_a_format_error_naming_it(string kind, string body, string expected)
    {
        // Adds a valid header so that only the body can be at fault: 'curves':[5] becomes
        // {"format":"clip","version":1,"curves":[5]}. Every apostrophe turns into a quote, so a
        // case cannot contain a literal one.
        var bytes = Encoding.UTF8.GetBytes($"{{'format':'{kind}','version':1,{body}}}".Replace('\'', '"'));
        // The exception type must match exactly; a derived one fails too.
        var e = Assert.Throws<FormatException>(() =>
        {
            if (kind == "clip") AnimationClip.FromJson(bytes);
            else AnimatorController.FromJson(bytes, _ => null);
        });
        Assert.Contains(expected, e.Message);
    }
}
