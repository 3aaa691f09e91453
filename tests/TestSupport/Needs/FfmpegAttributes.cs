namespace TestSupport;

/// <summary>A fact that is skipped when ffmpeg is not installed (scripts/test.sh installs it).</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>Skips the fact when ffmpeg is not installed.</summary>
    public FfmpegFactAttribute() => Skip = TestNeeds.Ffmpeg();
}

/// <summary>A theory that is skipped when ffmpeg is not installed (scripts/test.sh installs it).</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips the theory when ffmpeg is not installed.</summary>
    public FfmpegTheoryAttribute() => Skip = TestNeeds.Ffmpeg();
}
