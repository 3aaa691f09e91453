using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Every awake component, with the Update and LateUpdate lists the frame loop walks without allocating.</summary>
internal sealed class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> overrides = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> starting = new();
    private int holes;

    public int Count { get; private set; }

    public void Register(Component c)
    {
        Count++;
        var (u, l) = overrides.GetOrAdd(c.GetType(), Inspect);
        if (u) updaters.Add(c);
        if (l) lateUpdaters.Add(c);
        pendingStart.Add(c);
    }

    public void Unregister(Component c)
    {
        Count--;
        // Destroyed entries stay in place so loops in progress keep their indices; Compact drops them.
        holes++;
    }

    /// <summary>Runs Start for components that have not started and are active, then Update for all active ones.</summary>
    public void RunUpdate()
    {
        RunPendingStarts();
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (!c.IsActiveAndEnabled || !c.IsStarted) continue;
            try { c.RunUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Runs LateUpdate for every started, active component.</summary>
    public void RunLateUpdate()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (!c.IsActiveAndEnabled || !c.IsStarted) continue;
            try { c.RunLateUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Compact();
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        starting.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in starting)
        {
            if (c.IsDestroyed || c.IsStarted) continue;
            if (c.IsActiveAndEnabled) c.RunStart();
            else pendingStart.Add(c); // starts when it is next enabled
        }
        starting.Clear();
    }

    private void Compact()
    {
        if (holes == 0) return;
        updaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        holes = 0;
    }

    private static (bool, bool) Inspect(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Overrides("Update"), Overrides("LateUpdate"));
    }
}
