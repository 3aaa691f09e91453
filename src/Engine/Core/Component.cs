using System.Collections;

namespace Engine;

/// <summary>Behaviour attached to a node. Override the lifecycle methods you need; the frame loop calls only overridden ones.</summary>
public abstract class Component
{
    private bool enabled = true;
    private bool isActiveAndEnabled;
    private List<Routine>? routines;
    private ComponentRegistry? registry;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; private set; } = null!;
    /// <summary>The node's transform.</summary>
    public Transform Transform => Node.Transform;
    /// <summary>True once Awake has run.</summary>
    public bool IsAwake { get; private set; }
    /// <summary>True once Start has run.</summary>
    public bool IsStarted { get; private set; }
    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>True when enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => isActiveAndEnabled;

    /// <summary>Enabled components receive Update and LateUpdate.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Node == null || IsDestroyed || !Node.ActiveInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }

    /// <summary>Called once, when the component first becomes active.</summary>
    protected virtual void Awake() { }
    /// <summary>Called before the first Update after the component was enabled.</summary>
    protected virtual void Start() { }
    /// <summary>Called whenever the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called whenever the component stops being active and enabled.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once per frame while active and enabled.</summary>
    protected virtual void Update() { }
    /// <summary>Called once per frame after all Updates and routines.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Called when the component is destroyed, if it was ever awake.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => World.Current.Destroys.Enqueue(this);

    /// <summary>Destroys this component at once.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed || Node == null) return;
        DestroyNow(Node.ActiveInHierarchy);
        Node.RemoveComponent(this);
    }

    /// <summary>Starts a routine hosted by this component, running its first step now.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed component {GetType().Name}.");
        var r = new Routine(this, routine);
        (routines ??= new()).Add(r);
        World.Current.Routines.Start(r);
        return r.Handle;
    }

    /// <summary>Stops one routine of this component; a null or foreign handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle?.Routine is { } r && r.Owner == this) r.Stop();
    }

    /// <summary>Stops every routine hosted by this component.</summary>
    public void StopAllRoutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RoutineEnded(Routine r) => routines?.Remove(r);

    internal void Attach(Node node) => Node = node;

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!IsAwake)
        {
            IsAwake = true;
            registry = World.Current.Components;
            registry.Register(this);
            Invoke(Callback.Awake);
            if (IsDestroyed || !Node.ActiveInHierarchy) return;
        }
        if (enabled) Enable();
    }

    internal void Deactivate()
    {
        if (isActiveAndEnabled) Disable();
    }

    internal void DestroyNow(bool nodeWasActive)
    {
        if (IsDestroyed) return;
        if (isActiveAndEnabled && nodeWasActive) Disable();
        StopAllRoutines();
        IsDestroyed = true;
        if (IsAwake) Invoke(Callback.OnDestroy);
        // Only a component that woke was counted, and only by the world it woke in.
        registry?.Unregister(this);
        registry = null;
    }

    internal void RunStart()
    {
        IsStarted = true;
        Invoke(Callback.Start);
    }

    private void Enable()
    {
        if (isActiveAndEnabled) return;
        isActiveAndEnabled = true;
        Invoke(Callback.OnEnable);
    }

    private void Disable()
    {
        if (!isActiveAndEnabled) return;
        isActiveAndEnabled = false;
        Invoke(Callback.OnDisable);
    }

    private enum Callback { Awake, Start, OnEnable, OnDisable, OnDestroy }

    // Lifecycle callbacks must not break the caller's loop: errors go to the log stream. Called by kind, not through a
    // delegate, so switching thousands of components on and off allocates nothing.
    private void Invoke(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.Start: Start(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.OnDisable: OnDisable(); break;
                default: OnDestroy(); break;
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }
}
