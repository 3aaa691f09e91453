// Plays a controller on a node. Binding resolves every clip curve of every state to a slot of the pose
// (a node found by the curve's path, or the material of that node's renderer) and captures rest values.
// Each frame, per layer: the current state's time advances by the frame time times the animator's, the
// state's and its speed parameter's speeds; events passed are raised; a running cross-fade advances; when
// no cross-fade runs, the first transition whose exit time and conditions hold starts one. Then the pose
// is sampled: rest values, each layer's states blended by the fade and laid over the layers below by
// the layer weight, and written to the targets. A switch makes the destination the current state at
// once; the state it fades from is reported by GetPreviousStateInfo while IsInTransition holds.
using Engine.Assets;
using Engine.Render;

namespace Engine.Animation;

/// <summary>Plays an <see cref="AnimatorController"/> on its node: states by name or hash at a normalized time with cross-fades, parameters, layer weights.</summary>
public sealed class Animator : Component
{
    private sealed class StateRuntime
    {
        public required AnimatorState State;
        public int Hash;
        public int[] Slots = [];
        public int SpeedParameter = -1;
    }

    private struct ConditionRuntime
    {
        public int Parameter;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    private struct TransitionRuntime
    {
        public AnimatorTransition Definition;
        public int FromHash; // 0: any state
        public int To;
        public ConditionRuntime[] Conditions;
    }

    private sealed class LayerRuntime
    {
        public required AnimatorLayer Layer;
        public StateRuntime[] States = [];
        public Dictionary<int, int> ByHash = new();
        public TransitionRuntime[] Transitions = [];
        public float Weight;
        public int Current = -1;
        public float Time;
        public float PreviousNormalized;
        public bool JustStarted;
        public int From = -1;
        public float FromTime;
        public float FadeElapsed;
        public float FadeDuration;
    }

    private AnimatorController? controller;
    private LayerRuntime[] layers = [];
    private readonly AnimatorPose pose = new();
    private AnimatorParameter[] parameters = [];
    private readonly Dictionary<int, int> parameterByHash = new();
    private float[] floats = [];
    private int[] ints = [];
    private bool[] bools = [];
    private readonly List<IAnimationEventReceiver> receivers = new();
    private int receiverScanCount = -1;
    private HashSet<string>? warned;
    private HashSet<int>? warnedParameters;

    /// <summary>The controller played; setting it binds the animator anew (states restart at their defaults).</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; if (IsAwake) Rebind(); }
    }

    /// <summary>Multiplier of every layer's playback speed.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Whether frames advance by unscaled time (ignoring the time scale).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Number of layers of the bound controller.</summary>
    public int LayerCount => layers.Length;
    /// <summary>True once a controller with at least one layer is bound.</summary>
    public bool HasController => layers.Length > 0;

    /// <summary>Raised for every clip event that playback passes (also delivered to <see cref="IAnimationEventReceiver"/> components on the node).</summary>
    public event Action<Animator, AnimationEvent>? EventRaised;

    /// <summary>The hash that identifies a state or parameter name (32-bit FNV-1a over its UTF-16 code units).</summary>
    public static int NameHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return (int)h;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (controller != null) Rebind();
    }

    /// <inheritdoc/>
    protected override void Update() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Resolves the controller's curves against the node tree as it is now, captures rest values and enters the default states.</summary>
    public void Rebind()
    {
        pose.Count = 0;
        parameterByHash.Clear();
        layers = [];
        if (controller == null || Node == null) return;
        parameters = controller.Parameters.ToArray();
        floats = new float[parameters.Length]; ints = new int[parameters.Length]; bools = new bool[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            parameterByHash[NameHash(p.Name)] = i;
            floats[i] = p.DefaultFloat; ints[i] = p.DefaultInt; bools[i] = p.Type != AnimatorParameterType.Trigger && p.DefaultBool;
        }
        var slotOf = new Dictionary<(object, AnimatedProperty, string), int>();
        layers = new LayerRuntime[controller.Layers.Count];
        for (int li = 0; li < layers.Length; li++)
        {
            var layer = controller.Layers[li];
            var rt = new LayerRuntime { Layer = layer, Weight = layer.Weight, States = new StateRuntime[layer.States.Count] };
            for (int si = 0; si < layer.States.Count; si++)
            {
                var st = layer.States[si];
                var srt = new StateRuntime { State = st, Hash = NameHash(st.Name) };
                if (st.SpeedParameter.Length > 0) srt.SpeedParameter = ParameterIndex(st.SpeedParameter, AnimatorParameterType.Float);
                if (st.Clip != null)
                {
                    srt.Slots = new int[st.Clip.Bindings.Count];
                    for (int b = 0; b < srt.Slots.Length; b++) srt.Slots[b] = ResolveSlot(st.Clip, st.Clip.Bindings[b], slotOf);
                }
                rt.States[si] = srt;
                rt.ByHash.TryAdd(srt.Hash, si);
            }
            var transitions = new List<TransitionRuntime>();
            foreach (var t in layer.Transitions)
            {
                if (!rt.ByHash.TryGetValue(NameHash(t.To), out int to)) { WarnOnce($"ANIM: transition in layer '{layer.Name}' leads to missing state '{t.To}'."); continue; }
                if (t.From != null && !rt.ByHash.ContainsKey(NameHash(t.From))) { WarnOnce($"ANIM: transition in layer '{layer.Name}' starts at missing state '{t.From}'."); continue; }
                var conds = new List<ConditionRuntime>();
                bool ok = true;
                foreach (var c in t.Conditions)
                {
                    int pi = ParameterIndex(c.Parameter, null);
                    if (pi < 0) { ok = false; break; }
                    conds.Add(new ConditionRuntime { Parameter = pi, Mode = c.Mode, Threshold = c.Threshold });
                }
                if (!ok) continue;
                transitions.Add(new TransitionRuntime { Definition = t, FromHash = t.From == null ? 0 : NameHash(t.From), To = to, Conditions = conds.ToArray() });
            }
            rt.Transitions = transitions.ToArray();
            layers[li] = rt;
            int start = layer.DefaultState.Length > 0 && rt.ByHash.TryGetValue(NameHash(layer.DefaultState), out int d) ? d : 0;
            if (rt.States.Length > 0) Enter(rt, start, 0, 0);
        }
        receiverScanCount = -1;
        Sample();
    }

    // ---- playing ----

    /// <summary>Switches a layer (-1: the first layer that has the state) to a state at a normalized time at once; false when there is no such state.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f) => CrossFade(NameHash(stateName), 0f, layer, normalizedTime, stateName);

    /// <summary>Switches to a state given by its name hash at once.</summary>
    public bool Play(int stateHash, int layer = -1, float normalizedTime = 0f) => CrossFade(stateHash, 0f, layer, normalizedTime, null);

    /// <summary>Switches to a state with a cross-fade of <paramref name="fadeSeconds"/> from what the layer plays now.</summary>
    public bool CrossFade(string stateName, float fadeSeconds, int layer = -1, float normalizedTime = 0f) => CrossFade(NameHash(stateName), fadeSeconds, layer, normalizedTime, stateName);

    /// <summary>Switches to a state given by its name hash with a cross-fade.</summary>
    public bool CrossFade(int stateHash, float fadeSeconds, int layer = -1, float normalizedTime = 0f) => CrossFade(stateHash, fadeSeconds, layer, normalizedTime, null);

    private bool CrossFade(int hash, float fade, int layer, float normalizedTime, string? name)
    {
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0;
        for (int li = layer < 0 ? 0 : layer; li < layers.Length && (layer < 0 || li == layer); li++)
        {
            if (!layers[li].ByHash.TryGetValue(hash, out int s)) continue;
            Enter(layers[li], s, float.IsFinite(fade) ? MathF.Max(fade, 0) : 0, normalizedTime);
            Sample();
            return true;
        }
        WarnOnce($"ANIM: animator on '{Node?.Name}' has no state '{name ?? hash.ToString()}'" + (layer >= 0 ? $" in layer {layer}." : "."));
        return false;
    }

    /// <summary>True when the layer has a state with that name hash.</summary>
    public bool HasState(int layer, int stateHash) => (uint)layer < (uint)layers.Length && layers[layer].ByHash.ContainsKey(stateHash);

    /// <summary>What the layer plays now (the destination of a running cross-fade); empty for a layer that does not exist.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer) =>
        (uint)layer < (uint)layers.Length && layers[layer].Current >= 0 ? Info(layers[layer].States[layers[layer].Current], layers[layer].Time) : default;

    /// <summary>The state a running cross-fade fades out; empty without one.</summary>
    public AnimatorStateInfo GetPreviousStateInfo(int layer) =>
        (uint)layer < (uint)layers.Length && layers[layer].From >= 0 ? Info(layers[layer].States[layers[layer].From], layers[layer].FromTime) : default;

    /// <summary>True while a cross-fade runs on the layer.</summary>
    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].From >= 0;

    /// <summary>The index of a named layer, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < layers.Length; i++) if (layers[i].Layer.Name == name) return i;
        return -1;
    }

    /// <summary>A layer's weight over those below.</summary>
    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight (0..1).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layers.Length) layers[layer].Weight = System.Math.Clamp(float.IsFinite(weight) ? weight : 0, 0f, 1f);
    }

    /// <summary>Advances every layer by a time step (what the frame update does with the frame's delta time) and applies the pose.</summary>
    public void Advance(float seconds)
    {
        if (layers.Length == 0) return;
        if (!float.IsFinite(seconds)) seconds = 0;
        float dt = seconds * Speed;
        foreach (var l in layers)
        {
            if (l.Current < 0) continue;
            var st = l.States[l.Current];
            float len = Length(st);
            float before = l.Time;
            l.PreviousNormalized = before / len;
            l.Time += dt * StateSpeed(st);
            RaiseEvents(st, before, l.Time, l.JustStarted);
            l.JustStarted = false;
            if (l.From >= 0)
            {
                l.FromTime += dt * StateSpeed(l.States[l.From]);
                l.FadeElapsed += MathF.Abs(dt);
                if (l.FadeElapsed >= l.FadeDuration) l.From = -1;
            }
            if (l.From < 0) TakeTransition(l);
        }
        Sample();
    }

    // ---- parameters ----

    /// <summary>True when the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => parameterByHash.ContainsKey(NameHash(name));
    /// <summary>A float parameter (0 when missing).</summary>
    public float GetFloat(string name) => GetFloat(NameHash(name));
    /// <summary>A float parameter by name hash.</summary>
    public float GetFloat(int hash) => Find(hash, out int i) ? floats[i] : 0f;
    /// <summary>Sets a float parameter; a missing one is reported once.</summary>
    public void SetFloat(string name, float value) { if (Find(NameHash(name), out int i, name)) floats[i] = value; }
    /// <summary>Sets a float parameter by name hash.</summary>
    public void SetFloat(int hash, float value) { if (Find(hash, out int i, null)) floats[i] = value; }
    /// <summary>An int parameter (0 when missing).</summary>
    public int GetInteger(string name) => Find(NameHash(name), out int i) ? ints[i] : 0;
    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) { if (Find(NameHash(name), out int i, name)) ints[i] = value; }
    /// <summary>A bool or trigger parameter (false when missing).</summary>
    public bool GetBool(string name) => Find(NameHash(name), out int i) && bools[i];
    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) { if (Find(NameHash(name), out int i, name)) bools[i] = value; }
    /// <summary>Sets a trigger: it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) { if (Find(NameHash(name), out int i, name)) bools[i] = true; }
    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) { if (Find(NameHash(name), out int i, name)) bools[i] = false; }

    // ---- internals ----

    private bool Find(int hash, out int index) => parameterByHash.TryGetValue(hash, out index);

    private bool Find(int hash, out int index, string? name)
    {
        if (parameterByHash.TryGetValue(hash, out index)) return true;
        // Reported once per name; scripts that set a missing parameter every frame allocate nothing more.
        if ((warnedParameters ??= new HashSet<int>()).Add(hash)) WarnOnce($"ANIM: animator on '{Node?.Name}' has no parameter '{name ?? hash.ToString()}'.");
        return false;
    }

    private int ParameterIndex(string name, AnimatorParameterType? type)
    {
        if (parameterByHash.TryGetValue(NameHash(name), out int i) && (type == null || parameters[i].Type == type)) return i;
        WarnOnce($"ANIM: controller '{controller?.Name}' has no {(type?.ToString().ToLowerInvariant() ?? "")} parameter '{name}'; what uses it is ignored.");
        return -1;
    }

    private int ResolveSlot(AnimationClip clip, ClipBinding b, Dictionary<(object, AnimatedProperty, string), int> slotOf)
    {
        var t = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
        if (t == null) { WarnOnce($"ANIM: clip '{clip.Name}' animates '{b.Path}', which is not below '{Node.Name}'."); return -1; }
        Material? material = null;
        if (b.Property is AnimatedProperty.MaterialFloat or AnimatedProperty.MaterialColor)
        {
            var r = t.Node.GetComponent<Renderer>();
            if (r == null) { WarnOnce($"ANIM: clip '{clip.Name}' animates a material of '{t.Node.Name}', which has no renderer."); return -1; }
            material = r.Material;
        }
        var key = ((object?)material ?? t, b.Property, b.MaterialProperty);
        if (!slotOf.TryGetValue(key, out int slot))
        {
            slot = pose.Add(b.Property, t, material, b.MaterialProperty);
            slotOf[key] = slot;
        }
        return slot;
    }

    private static float Length(StateRuntime s) => s.State.Clip is { Length: > 0 } c ? c.Length : 1f;

    private float StateSpeed(StateRuntime s) => s.State.Speed * (s.SpeedParameter >= 0 ? floats[s.SpeedParameter] : 1f);

    private AnimatorStateInfo Info(StateRuntime s, float time)
    {
        float len = Length(s);
        return new AnimatorStateInfo(s.Hash, time / len, s.State.Loop, s.State.Clip?.Length ?? 0f, StateSpeed(s) * Speed);
    }

    private static void Enter(LayerRuntime l, int state, float fade, float normalizedTime)
    {
        if (fade > 0 && l.Current >= 0)
        {
            l.From = l.Current; l.FromTime = l.Time; l.FadeElapsed = 0; l.FadeDuration = fade;
        }
        else l.From = -1;
        l.Current = state;
        l.Time = normalizedTime * Length(l.States[state]);
        l.PreviousNormalized = normalizedTime;
        l.JustStarted = true;
    }

    private void TakeTransition(LayerRuntime l)
    {
        var st = l.States[l.Current];
        float norm = l.Time / Length(st), prev = l.PreviousNormalized;
        foreach (var t in l.Transitions)
        {
            if (t.FromHash != 0 && t.FromHash != st.Hash) continue;
            if (t.FromHash == 0 && t.To == l.Current && !t.Definition.CanTransitionToSelf) continue;
            if (t.Definition.HasExitTime)
            {
                float e = t.Definition.ExitTime;
                bool ready = st.State.Loop ? norm >= e && MathF.Floor(prev - e) < MathF.Floor(norm - e) : norm >= e;
                if (!ready) continue;
            }
            if (!Holds(t.Conditions)) continue;
            foreach (var c in t.Conditions)
                if (parameters[c.Parameter].Type == AnimatorParameterType.Trigger) bools[c.Parameter] = false;
            Enter(l, t.To, t.Definition.Duration, t.Definition.Offset);
            return;
        }
    }

    private bool Holds(ConditionRuntime[] conditions)
    {
        foreach (var c in conditions)
        {
            var type = parameters[c.Parameter].Type;
            float v = type == AnimatorParameterType.Float ? floats[c.Parameter] : ints[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => bools[c.Parameter],
                AnimatorConditionMode.IfNot => !bools[c.Parameter],
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => type == AnimatorParameterType.Int && ints[c.Parameter] == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => type == AnimatorParameterType.Int && ints[c.Parameter] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Sample()
    {
        if (pose.Count == 0) return;
        pose.BeginFrame();
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current < 0) continue;
            pose.BeginLayer();
            if (l.From >= 0 && l.FadeDuration > 0)
            {
                float w = System.Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f);
                Accumulate(l.States[l.From], l.FromTime, 1 - w);
                Accumulate(l.States[l.Current], l.Time, w);
            }
            else Accumulate(l.States[l.Current], l.Time, 1f);
            pose.EndLayer(li == 0 ? 1f : l.Weight);
        }
        pose.Apply();
    }

    private void Accumulate(StateRuntime s, float time, float weight)
    {
        var clip = s.State.Clip;
        if (clip == null || weight <= 0) return;
        float len = clip.Length;
        float t = len <= 0 ? 0 : s.State.Loop ? Wrap(time, len) : System.Math.Clamp(time, 0, len);
        var bindings = clip.Bindings;
        for (int b = 0; b < s.Slots.Length && b < bindings.Count; b++)
            if (s.Slots[b] >= 0) pose.Accumulate(s.Slots[b], bindings[b], t, weight);
    }

    private static float Wrap(float t, float len)
    {
        float r = t % len;
        return r < 0 ? r + len : r;
    }

    // Events whose time (in the clip, repeated each loop) lies in (from, to]; at a state's start also at 'from' itself.
    private void RaiseEvents(StateRuntime s, float from, float to, bool includeStart)
    {
        var clip = s.State.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from && !includeStart) return;
        float len = Length(s);
        int first = (int)MathF.Floor(from / len), last = s.State.Loop ? (int)MathF.Floor(to / len) : first;
        if (!s.State.Loop) first = last = 0;
        if (last - first > 64) first = last - 64;
        for (int k = first; k <= last; k++)
        {
            foreach (var e in clip.Events)
            {
                float at = k * len + e.Time;
                if (!s.State.Loop && e.Time > len) continue;
                if ((at > from || (includeStart && at == from)) && at <= to) Raise(e);
            }
        }
    }

    private void Raise(AnimationEvent e)
    {
        if (receiverScanCount != Node.Components.Count)
        {
            receivers.Clear();
            foreach (var c in Node.Components) if (c is IAnimationEventReceiver r) receivers.Add(r);
            receiverScanCount = Node.Components.Count;
        }
        try { EventRaised?.Invoke(this, e); }
        catch (Exception ex) { Log.Exception(ex); }
        foreach (var r in receivers)
        {
            try { r.OnAnimationEvent(this, e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void WarnOnce(string message)
    {
        if ((warned ??= new HashSet<string>()).Add(message)) Log.Warning(message);
    }
}
