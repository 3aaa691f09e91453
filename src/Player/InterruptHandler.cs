using Engine;

namespace Player;

/// <summary>Ctrl+C ends the run at the end of the current frame (the screenshot and log file are still written, the data
/// folder released); a second Ctrl+C, for a frame that never ends, stops the process at once.</summary>
internal sealed class InterruptHandler : IDisposable
{
    private readonly ConsoleCancelEventHandler handler;
    private int presses;

    /// <summary>Starts handling Ctrl+C.</summary>
    public InterruptHandler()
    {
        handler = OnCancel;
        Console.CancelKeyPress += handler;
    }

    /// <summary>Restores the default handling.</summary>
    public void Dispose() => Console.CancelKeyPress -= handler;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        if (e.SpecialKey != ConsoleSpecialKey.ControlC || Interlocked.Increment(ref presses) > 1) return;
        e.Cancel = true;
        Console.Error.WriteLine("Player: stopping at the end of this frame (Ctrl+C again stops at once)");
        MainThread.Post(() => Application.Quit(PlayerHost.InterruptedExitCode));
    }
}
