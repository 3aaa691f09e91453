using System.Numerics;
using Engine;
using Engine.Assets;

namespace Tweening;

/// <summary>Colour, alpha, float and vector tweens of material properties; each has the material as its target.</summary>
public static class MaterialTweenExtensions
{
    /// <summary>Tweens the main colour ("_Color").</summary>
    public static Tweener<Color> ColorTo(this Material m, Color endValue, float duration) =>
        Tweens.To(m, static o => ((Material)o).Color, static (o, v) => ((Material)o).Color = v, endValue, duration);

    /// <summary>Tweens a named colour property.</summary>
    public static Tweener<Color> ColorTo(this Material m, Color endValue, string property, float duration)
    {
        Check(m, property);
        return Tweens.To(() => m.GetColor(property), v => m.SetColor(property, v), endValue, duration).SetTarget(m);
    }

    /// <summary>Tweens the alpha of the main colour.</summary>
    public static Tweener<float> FadeTo(this Material m, float endValue, float duration) =>
        Tweens.To(m, static o => ((Material)o).Color.A, static (o, v) => { var mat = (Material)o; var c = mat.Color; c.A = v; mat.Color = c; }, endValue, duration);

    /// <summary>Tweens the alpha of a named colour property.</summary>
    public static Tweener<float> FadeTo(this Material m, float endValue, string property, float duration)
    {
        Check(m, property);
        return Tweens.To(() => m.GetColor(property).A, v => { var c = m.GetColor(property); c.A = v; m.SetColor(property, c); }, endValue, duration).SetTarget(m);
    }

    /// <summary>Tweens a named float property.</summary>
    public static Tweener<float> FloatTo(this Material m, float endValue, string property, float duration)
    {
        Check(m, property);
        return Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), endValue, duration).SetTarget(m);
    }

    /// <summary>Tweens a named vector property.</summary>
    public static Tweener<Vector4> VectorTo(this Material m, Vector4 endValue, string property, float duration)
    {
        Check(m, property);
        return Tweens.To(() => m.GetVector(property), v => m.SetVector(property, v), endValue, duration).SetTarget(m);
    }

    /// <summary>Stops every tween with this material as target or id; returns how many stopped.</summary>
    public static int KillTweens(this Material m, bool complete = false) => Tweens.Kill(m, complete);

    /// <summary>Jumps every tween with this material as target or id to its end; returns how many completed.</summary>
    public static int CompleteTweens(this Material m) => Tweens.Complete(m);

    private static void Check(Material m, string property)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentException.ThrowIfNullOrEmpty(property);
    }
}
