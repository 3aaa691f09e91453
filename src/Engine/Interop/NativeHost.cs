namespace Engine.Interop;

/// <summary>Native entry points of the iOS and browser hosts. Those hosts do not exist here: a call is recorded,
/// announced through <see cref="Called"/> and optionally logged, and goes nowhere else.</summary>
public static class NativeHost
{
    /// <summary>How many recent calls <see cref="History"/> keeps.</summary>
    public const int HistoryCapacity = 64;
    private static readonly RingBuffer<NativeCall> history = new(HistoryCapacity);

    private static readonly WorldEvent<Action<NativeCall>> called = new();

    /// <summary>Raised for every call; handlers belong to the run.</summary>
    public static event Action<NativeCall>? Called { add => called.Add(value); remove => called.Remove(value); }

    /// <summary>Write an information line for every call (on by default).</summary>
    public static bool LogCalls { get; set; } = true;

    /// <summary>The most recent calls, oldest first.</summary>
    public static IReadOnlyList<NativeCall> History => history.ToArray();

    /// <summary>Calls a native entry point of the given host; there is no native side here, so nothing is sent.</summary>
    public static void Send(NativeHostKind host, string entryPoint, params string?[]? arguments)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(entryPoint);
        var call = new NativeCall(host, entryPoint, arguments?.ToArray() ?? [], Time.FrameCount);
        history.Add(call, out _);
        if (LogCalls) Log.Info($"Native entry point {call}: no {host} host on this platform, nothing sent");
        called.Handlers?.Invoke(call);
    }

    /// <summary>Forgets the recorded calls.</summary>
    public static void ClearHistory() => history.Clear();
}
