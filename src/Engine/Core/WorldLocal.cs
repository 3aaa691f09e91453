namespace Engine;

/// <summary>State that belongs to one run of the engine: every <see cref="EngineLoop.Reset"/> starts with a fresh value,
/// so a subsystem keeps its per-run state here instead of in statics that a reset would have to remember. A value that is
/// <see cref="IDisposable"/> is disposed when its run ends.</summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int slot = World.NewSlot();
    private readonly Func<T> create;

    /// <summary>Creates the holder; <paramref name="create"/> makes the value of each run on first use.</summary>
    public WorldLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        this.create = create;
    }

    /// <summary>The value of the current run, created on first use.</summary>
    public T Value => World.Current.GetOrCreate(slot, create);
}
