namespace Engine.Render;

/// <summary>The in-game debug console: collects the log stream into a bounded buffer (oldest entries dropped first)
/// for as long as the component exists, hidden or not. Drawing is left to a renderer that reads <see cref="Entries"/>.</summary>
public sealed class DebugConsoleView : Component
{
    /// <summary>Entries kept unless <see cref="Capacity"/> is changed.</summary>
    public const int DefaultCapacity = 1000;
    private readonly RingBuffer<LogEntry> entries = new(DefaultCapacity);
    private readonly int[] countByType = new int[Enum.GetValues<LogType>().Length];
    private World? world;

    /// <summary>True while the console is shown.</summary>
    public bool Visible { get; set; }

    /// <summary>Maximum number of entries kept; shrinking drops the oldest.</summary>
    public int Capacity
    {
        get => entries.Capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            entries.Resize(value);
            Recount();
            Revision++;
        }
    }

    /// <summary>Number of entries kept.</summary>
    public int Count => entries.Count;

    /// <summary>Changes whenever the kept entries change, so a renderer can skip rebuilding an unchanged view.</summary>
    public int Revision { get; private set; }

    /// <summary>Raised for each entry collected.</summary>
    public event Action<LogEntry>? EntryAdded;

    /// <summary>The kept entries, oldest first (a copy).</summary>
    public LogEntry[] Entries => entries.ToArray();

    /// <summary>The kept entry at an index (0 is the oldest).</summary>
    public LogEntry this[int index] => entries[index];

    /// <summary>Number of kept entries of a kind.</summary>
    public int CountOf(LogType type) => countByType[(int)type];

    /// <summary>Number of kept errors, exceptions and failed assertions.</summary>
    public int ErrorCount => CountOf(LogType.Error) + CountOf(LogType.Exception) + CountOf(LogType.Assert);

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        entries.Clear();
        Array.Clear(countByType);
        Revision++;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        world = World.Current;
        Log.MessageReceived += OnMessage;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        // A reset of the engine discards components without destroying them: stop listening for a world that is gone.
        if (world != World.Current) { Log.MessageReceived -= OnMessage; return; }
        var entry = new LogEntry(message, stackTrace, type, Time.FrameCount, Time.RealtimeSinceStartup);
        if (entries.Add(entry, out var dropped)) countByType[(int)dropped.Type]--;
        countByType[(int)type]++;
        Revision++;
        EntryAdded?.Invoke(entry);
    }

    private void Recount()
    {
        Array.Clear(countByType);
        for (int i = 0; i < entries.Count; i++) countByType[(int)entries[i].Type]++;
    }
}
