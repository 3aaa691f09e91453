namespace Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> shows its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Behind everything a camera draws, filling its view (<see cref="VideoPlayer.TargetCamera"/>).</summary>
    CameraFarPlane,
    /// <summary>Into a render texture (<see cref="VideoPlayer.TargetTexture"/>).</summary>
    RenderTexture,
    /// <summary>Only into <see cref="VideoPlayer.Texture"/>, for the game to draw as it likes.</summary>
    TextureOnly,
}

/// <summary>How a picture is fitted into a camera's view.</summary>
public enum VideoAspectRatio
{
    /// <summary>Fill the view, ignoring the picture's proportions.</summary>
    Stretch,
    /// <summary>Full width; height by the picture's proportions (cut or bars above and below).</summary>
    FitHorizontally,
    /// <summary>Full height; width by the picture's proportions.</summary>
    FitVertically,
    /// <summary>The whole picture inside the view, with bars where the proportions differ.</summary>
    FitInside,
}

/// <summary>Where a <see cref="VideoPlayer"/> is in its life.</summary>
public enum VideoState
{
    /// <summary>No source opened.</summary>
    Idle,
    /// <summary>Opening the source and decoding its first picture.</summary>
    Preparing,
    /// <summary>Ready to play at once.</summary>
    Prepared,
    /// <summary>Playing.</summary>
    Playing,
    /// <summary>Paused at a picture.</summary>
    Paused,
    /// <summary>Failed; see the error event.</summary>
    Failed,
}
