// Bundle decoders of the animation asset kinds: "clip" and "controller" (JSON; see docs/formats).
using System.Text.Json;
using Engine.Assets;
using Engine.Bundles;

namespace Engine.Animation;

/// <summary>An animation clip (JSON).</summary>
internal sealed class ClipDecoder : IAssetDecoder
{
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error)
    {
        try { error = null; return AnimationClip.FromJson(bytes); }
        catch (FormatException e) { error = e.Message; return null; }
    }

    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        error = null;
        var clip = (AnimationClip)decoded;
        clip.Name = entry.Name;
        return [clip];
    }
}

/// <summary>An animator controller (JSON); state clips resolve as bundle references when the controller is loaded.</summary>
internal sealed class ControllerDecoder : IAssetDecoder
{
    public object? Decode(byte[] bytes, BundleEntry entry, out string? error)
    {
        error = null;
        return bytes;
    }

    public Asset[]? Finish(object decoded, BundleEntry entry, AssetBundle bundle, out string? error)
    {
        try
        {
            error = null;
            var c = AnimatorController.FromJson((byte[])decoded, reference => bundle.Resolve<AnimationClip>(reference));
            c.Name = entry.Name;
            return [c];
        }
        catch (FormatException e) { error = e.Message; return null; }
    }
}
