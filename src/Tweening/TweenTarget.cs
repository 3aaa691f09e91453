using Engine;
using Engine.Assets;

namespace Tweening;

/// <summary>A tween's target together with the cheapest test of whether it has been destroyed, chosen once when the target is set.</summary>
internal struct TweenTarget
{
    private enum Kind : byte { None, Node, Component, Transform, Asset, Custom }

    private static readonly List<(Type Type, Func<object, bool> IsDestroyed)> customChecks = new();

    private Kind kind;
    private Func<object, bool>? custom;

    /// <summary>The target object, or null.</summary>
    public object? Value { get; private set; }

    public void Set(object? value)
    {
        Value = value;
        custom = null;
        kind = value switch
        {
            null => Kind.None,
            Node => Kind.Node,
            Component => Kind.Component,
            Transform => Kind.Transform,
            Asset => Kind.Asset,
            _ => FindCustom(value, out custom),
        };
    }

    /// <summary>True when the target is an engine object (or a registered kind) that has been destroyed.</summary>
    public readonly bool IsDestroyed
    {
        get
        {
            switch (kind)
            {
                case Kind.None: return false;
                case Kind.Node: return ((Node)Value!).IsDestroyed;
                case Kind.Transform: return ((Transform)Value!).Node.IsDestroyed;
                case Kind.Component:
                {
                    var c = (Component)Value!;
                    return c.IsDestroyed || (c.Node?.IsDestroyed ?? false);
                }
                case Kind.Asset: return ((Asset)Value!).IsDestroyed;
                default: return custom!(Value!);
            }
        }
    }

    /// <summary>Sets the destroyed test for targets of type T, replacing an earlier one for the same type; the first registered type a target is assignable to wins.</summary>
    public static void Register<T>(Func<T, bool> isDestroyed) where T : class
    {
        ArgumentNullException.ThrowIfNull(isDestroyed);
        (Type, Func<object, bool>) entry = (typeof(T), o => isDestroyed((T)o));
        int i = customChecks.FindIndex(c => c.Type == typeof(T));
        if (i >= 0) customChecks[i] = entry; else customChecks.Add(entry);
    }

    private static Kind FindCustom(object value, out Func<object, bool>? check)
    {
        var type = value.GetType();
        foreach (var (t, c) in customChecks)
        {
            if (!t.IsAssignableFrom(type)) continue;
            check = c;
            return Kind.Custom;
        }
        check = null;
        return Kind.None;
    }
}
