namespace Engine;

/// <summary>Handlers of an engine-wide (static) event, kept per run: <see cref="EngineLoop.Reset"/> drops every handler,
/// so no listener of one run hears the next. Back a static event with one: <c>add => e.Add(value); remove => e.Remove(value);</c>.</summary>
public sealed class WorldEvent<T> where T : Delegate
{
    private readonly int slot = World.NewSlot();

    /// <summary>The combined handlers of the current run, or null when there are none.</summary>
    public T? Handlers => World.Current.GetSlot(slot) as T;

    /// <summary>Adds a handler for the current run; null is ignored.</summary>
    public void Add(T? handler) => World.Current.Combine(slot, handler);

    /// <summary>Removes a handler; one that was never added is ignored.</summary>
    public void Remove(T? handler) => World.Current.Remove(slot, handler);
}
