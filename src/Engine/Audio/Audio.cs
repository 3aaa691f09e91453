// The process's audio output: a sound device the player opened (the window backend's), otherwise none (sources
// keep their timing without a device). The mixed samples of a frame are handed to the device at the next frame's start.
namespace Engine;

/// <summary>Opens and closes the audio output that playing sources mix into.</summary>
public static class Audio
{
    /// <summary>The open output, or null when no device is open (sources still advance their time).</summary>
    public static IAudioOutput? Output { get; private set; }

    /// <summary>Uses the given output (the sound device the player opened, or a test sink); the previous one is closed.</summary>
    public static void Use(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Close();
        Output = output;
        EngineLoop.BeforeUpdate += FrameStarted;
    }

    /// <summary>Closes the output; sources go on with silent timing.</summary>
    public static void Close()
    {
        EngineLoop.BeforeUpdate -= FrameStarted;
        Output?.Dispose();
        Output = null;
    }

    private static void FrameStarted()
    {
        var output = Output;
        if (output == null) return;
        try { output.EndFrame(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
