using System.Collections.Concurrent;

namespace Engine;

/// <summary>All per-run engine state: scenes, components, routines, pending destroys, posted actions, frame hooks and the
/// slots of <see cref="WorldLocal{T}"/> and <see cref="WorldEvent{T}"/>. Replaced whole by <see cref="EngineLoop.Reset"/>,
/// so nothing of one run reaches the next.</summary>
internal sealed class World
{
    private static int slotCount;
    private readonly object slotLock = new();
    private object?[] slots = [];

    public static World Current { get; set; } = new();

    public World()
    {
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; set; }
    public Scene PersistentScene { get; }
    public ComponentRegistry Components { get; } = new();
    public RoutineScheduler Routines { get; } = new();
    public DestroyQueue Destroys { get; } = new();
    public ConcurrentQueue<Action> Posted { get; } = new();
    public Action? Render { get; set; }
    /// <summary>See <see cref="EngineLoop.Present"/>.</summary>
    public Action? Present { get; set; }
    public bool QuitRequested { get; set; }
    public int ExitCode { get; set; }
    public event Action<Scene>? SceneLoaded;

    public void RaiseSceneLoaded(Scene s) => SceneLoaded?.Invoke(s);

    /// <summary>Reserves a slot index for a per-run value; every world has the slot, empty until first set.</summary>
    public static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>The value in a slot, or null. Safe from any thread.</summary>
    public object? GetSlot(int slot)
    {
        var s = Volatile.Read(ref slots);
        return slot < s.Length ? s[slot] : null;
    }

    /// <summary>The value in a slot, created on first use.</summary>
    public T GetOrCreate<T>(int slot, Func<T> create) where T : class
    {
        if (GetSlot(slot) is T value) return value;
        lock (slotLock)
        {
            if (GetSlot(slot) is T raced) return raced;
            var created = create();
            Store(slot, created);
            return created;
        }
    }

    /// <summary>Adds a handler to the delegate in a slot.</summary>
    public void Combine(int slot, Delegate? handler)
    {
        if (handler == null) return;
        lock (slotLock) Store(slot, Delegate.Combine(GetSlot(slot) as Delegate, handler));
    }

    /// <summary>Removes the last occurrence of a handler from the delegate in a slot.</summary>
    public void Remove(int slot, Delegate? handler)
    {
        if (handler == null) return;
        lock (slotLock) Store(slot, Delegate.Remove(GetSlot(slot) as Delegate, handler));
    }

    /// <summary>Ends the run: every per-run value that holds resources of its own (<see cref="IDisposable"/>) is disposed,
    /// in slot order; one that fails is logged and the rest still go.</summary>
    public void End()
    {
        object?[] s;
        lock (slotLock) s = slots;
        foreach (var value in s)
        {
            if (value is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // Callers hold slotLock. Readers on other threads see either the old or the new array, both valid.
    private void Store(int slot, object? value)
    {
        var s = slots;
        if (slot >= s.Length)
        {
            var grown = new object?[Math.Max(slot + 1, Math.Max(8, s.Length * 2))];
            Array.Copy(s, grown, s.Length);
            s = grown;
        }
        s[slot] = value;
        Volatile.Write(ref slots, s);
    }
}
