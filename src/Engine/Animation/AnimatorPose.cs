// The animated values of one animator: one slot per distinct (target, property), each a Vector4
// (position, scale and colour components, a quaternion for rotations, a float in X). A frame starts from
// the rest values captured when the controller was bound, each layer accumulates the weighted samples of
// its states, and the layer's result overrides what lies below by the layer's weight. Arrays only: a
// frame allocates nothing.
using System.Numerics;
using Engine.Assets;

namespace Engine.Animation;

/// <summary>Slots of animated values for one animator, with their targets.</summary>
internal sealed class AnimatorPose
{
    public struct Slot
    {
        public AnimatedProperty Kind;
        public Transform? Transform;
        public Material? Material;
        public string Property;
        public Vector4 Rest;
        public Vector3 RestEuler;
        public Vector4 Value;
        public Vector4 Acc;
        public float Weight;
    }

    public Slot[] Slots = [];
    public int Count;

    public int Add(AnimatedProperty kind, Transform? transform, Material? material, string property)
    {
        if (Count == Slots.Length) Array.Resize(ref Slots, System.Math.Max(8, Count * 2));
        ref var s = ref Slots[Count];
        s = default;
        s.Kind = kind; s.Transform = transform; s.Material = material; s.Property = property;
        switch (kind)
        {
            case AnimatedProperty.LocalPosition: s.Rest = new Vector4(transform!.LocalPosition, 0); break;
            case AnimatedProperty.LocalScale: s.Rest = new Vector4(transform!.LocalScale, 0); break;
            case AnimatedProperty.LocalRotation:
                var q = transform!.LocalRotation;
                s.Rest = new Vector4(q.X, q.Y, q.Z, q.W);
                s.RestEuler = transform.LocalEulerAngles;
                break;
            case AnimatedProperty.MaterialFloat: s.Rest = new Vector4(material!.GetFloat(property), 0, 0, 0); break;
            case AnimatedProperty.MaterialColor: s.Rest = material!.GetColor(property).ToVector4(); break;
        }
        return Count++;
    }

    public void BeginFrame()
    {
        for (int i = 0; i < Count; i++) Slots[i].Value = Slots[i].Rest;
    }

    public void BeginLayer()
    {
        for (int i = 0; i < Count; i++) { Slots[i].Acc = Vector4.Zero; Slots[i].Weight = 0; }
    }

    /// <summary>Adds a weighted sample of one binding of a clip at a time.</summary>
    public void Accumulate(int slot, ClipBinding binding, float time, float weight)
    {
        ref var s = ref Slots[slot];
        var c = binding.Curves;
        Vector4 v;
        if (s.Kind == AnimatedProperty.LocalRotation)
        {
            var e = s.RestEuler;
            if (c[0] != null) e.X = c[0]!.Evaluate(time);
            if (c[1] != null) e.Y = c[1]!.Evaluate(time);
            if (c[2] != null) e.Z = c[2]!.Evaluate(time);
            var q = MathUtil.Euler(e);
            v = new Vector4(q.X, q.Y, q.Z, q.W);
            // Add on the same hemisphere as what is already summed (or the rest) so rotations blend the short way.
            var reference = s.Weight > 0 ? s.Acc : s.Value;
            if (Vector4.Dot(reference, v) < 0) v = -v;
        }
        else
        {
            v = s.Rest; // channels without a curve keep their rest value
            for (int ch = 0; ch < c.Length; ch++)
                if (c[ch] != null) v = With(v, ch, c[ch]!.Evaluate(time));
        }
        s.Acc += v * weight;
        s.Weight += weight;
    }

    /// <summary>Overrides the values below with this layer's result by the layer weight.</summary>
    public void EndLayer(float layerWeight)
    {
        for (int i = 0; i < Count; i++)
        {
            ref var s = ref Slots[i];
            if (s.Weight <= 0) continue;
            Vector4 below = s.Value;
            if (s.Kind == AnimatedProperty.LocalRotation && Vector4.Dot(below, s.Acc) < 0) below = -below;
            var layer = s.Weight >= 1f ? s.Acc / s.Weight : s.Acc + below * (1f - s.Weight);
            var result = below + (layer - below) * System.Math.Clamp(layerWeight, 0f, 1f);
            if (s.Kind == AnimatedProperty.LocalRotation)
            {
                float len = result.Length();
                result = len > 1e-12f ? result / len : s.Rest;
            }
            s.Value = result;
        }
    }

    public void Apply()
    {
        for (int i = 0; i < Count; i++)
        {
            ref var s = ref Slots[i];
            var v = s.Value;
            switch (s.Kind)
            {
                case AnimatedProperty.LocalPosition: if (!s.Transform!.Node.IsDestroyed) s.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.LocalScale: if (!s.Transform!.Node.IsDestroyed) s.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.LocalRotation: if (!s.Transform!.Node.IsDestroyed) s.Transform.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                case AnimatedProperty.MaterialFloat: s.Material!.SetFloat(s.Property, v.X); break;
                case AnimatedProperty.MaterialColor: s.Material!.SetColor(s.Property, new Color(v.X, v.Y, v.Z, v.W)); break;
            }
        }
    }

    private static Vector4 With(Vector4 v, int channel, float value)
    {
        switch (channel)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            case 2: v.Z = value; break;
            default: v.W = value; break;
        }
        return v;
    }
}
