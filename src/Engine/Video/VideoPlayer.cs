// Plays a video file or URL: prepare (probe, first picture, sound), play, pause, stop, loop. Pictures are
// decoded by an ffmpeg child process on a background thread and shown into a texture as the video's clock
// reaches them; the video's sound goes to an AudioSource. Every outcome arrives as an event on the main thread.
using Engine.Assets;
using Engine.Net;
using Engine.Render;

namespace Engine.Video;

/// <summary>Plays a video from a path or URL into a texture, a camera's far plane or a render texture, with its sound on an <see cref="AudioSource"/>.</summary>
public sealed class VideoPlayer : Component
{
    private string url = "";
    private Task<PrepareResult>? preparing;
    private CancellationTokenSource? prepareCancel;
    private VideoDecoder? decoder;
    private VideoInfo? info;
    private bool playWhenPrepared;
    private bool startedRaised;
    private double clock;
    private float[]? sound;
    private VideoFarPlane? farPlane;
    private Camera? textureCamera;

    private sealed record PrepareResult(VideoInfo? Info, float[]? Sound, string? Error);

    /// <summary>The file path or URL to play; changing it stops and forgets the current video.</summary>
    [ScriptPath(ScriptPathAccess.Read, ResolverType = typeof(VideoPlayer), Resolver = nameof(SourceFileOf))]
    public string Url
    {
        get => url;
        set { value ??= ""; if (value == url) return; Stop(); url = value; }
    }

    /// <summary>The local file a source reads (a path or file URL), or null for none or an http(s) address.</summary>
    /// <exception cref="ArgumentException">Any other kind of address.</exception>
    public static string? SourceFileOf(string url) => string.IsNullOrWhiteSpace(url) ? null : WebAddress.Parse(url).LocalPath;

    /// <summary>Where the pictures are shown.</summary>
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;
    /// <summary>The camera whose far plane shows the video in <see cref="VideoRenderMode.CameraFarPlane"/>.</summary>
    public Camera? TargetCamera { get; set; }
    /// <summary>The render texture drawn into in <see cref="VideoRenderMode.RenderTexture"/>.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>How the picture fits the camera's view.</summary>
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitHorizontally;
    /// <summary>The source that plays the video's first sound track, or null to play no sound.</summary>
    public AudioSource? TargetAudioSource { get; set; }
    /// <summary>When false the sound track is not decoded or played.</summary>
    public bool AudioTrackEnabled { get; set; } = true;
    /// <summary>Starts playing when the component becomes active and enabled (and a source is set).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool IsLooping { get; set; }
    /// <summary>Speed factor of playback (0..10).</summary>
    public float PlaybackSpeed { get => speed; set => speed = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : speed; }
    private float speed = 1f;

    /// <summary>Where the player is in its life.</summary>
    public VideoState State { get; private set; }
    /// <summary>True once the first picture is decoded and playback can start at once.</summary>
    public bool IsPrepared => State is VideoState.Prepared or VideoState.Playing or VideoState.Paused;
    /// <summary>True while playing.</summary>
    public bool IsPlaying => State == VideoState.Playing;
    /// <summary>True while paused.</summary>
    public bool IsPaused => State == VideoState.Paused;
    /// <summary>The picture shown (rows bottom first), made when the video is prepared; null before.</summary>
    public Texture2D? Texture { get; private set; }
    /// <summary>Index of the picture shown, or -1 before the first.</summary>
    public long Frame { get; private set; } = -1;
    /// <summary>Number of pictures (0 until prepared or when unknown).</summary>
    public long FrameCount => info?.FrameCount ?? 0;
    /// <summary>Pictures per second (0 until prepared).</summary>
    public double FrameRate => info?.FrameRate ?? 0;
    /// <summary>Length in seconds (0 until prepared).</summary>
    public double Length => info?.Length ?? 0;
    /// <summary>Picture width in pixels (0 until prepared).</summary>
    public int Width => info?.Width ?? 0;
    /// <summary>Picture height in pixels (0 until prepared).</summary>
    public int Height => info?.Height ?? 0;
    /// <summary>Playback position in seconds.</summary>
    public double Time => clock;

    /// <summary>Raised once the video is prepared.</summary>
    public event Action<VideoPlayer>? Prepared;
    /// <summary>Raised when playback has begun (after <see cref="Play"/>, with the first picture shown).</summary>
    public event Action<VideoPlayer>? Started;
    /// <summary>Raised when the end is reached (before starting over when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    /// <summary>Raised with a readable message when the source cannot be opened or decoded (ffmpeg missing, bad file).</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the source and decodes its first picture in the background; <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        if (State != VideoState.Idle && State != VideoState.Failed) return;
        if (string.IsNullOrEmpty(url)) { Fail("no source is set"); return; }
        State = VideoState.Preparing;
        prepareCancel = new CancellationTokenSource();
        var token = prepareCancel.Token;
        string source = url;
        bool wantSound = AudioTrackEnabled && TargetAudioSource != null;
        preparing = Task.Run(() =>
        {
            var probed = VideoProbe.Run(source, token, out var error);
            if (probed == null) return new PrepareResult(null, null, error);
            float[]? samples = null;
            if (wantSound && probed.HasAudio)
            {
                samples = VideoAudioDecoder.Run(source, token, out var soundError);
                if (samples == null && !token.IsCancellationRequested) return new PrepareResult(null, null, "its sound cannot be decoded: " + soundError);
            }
            return new PrepareResult(probed, samples, null);
        }, token);
    }

    /// <summary>Plays from the current position; prepares first when needed.</summary>
    public void Play()
    {
        switch (State)
        {
            case VideoState.Idle or VideoState.Failed: playWhenPrepared = true; Prepare(); break;
            case VideoState.Preparing: playWhenPrepared = true; break;
            case VideoState.Prepared or VideoState.Paused:
                State = VideoState.Playing;
                if (TargetAudioSource != null && TargetAudioSource.Clip != null)
                {
                    if (TargetAudioSource.IsPaused) TargetAudioSource.UnPause();
                    else { TargetAudioSource.Play(); TargetAudioSource.Time = (float)clock; }
                }
                break;
        }
    }

    /// <summary>Pauses at the current picture.</summary>
    public void Pause()
    {
        if (State != VideoState.Playing) return;
        State = VideoState.Paused;
        TargetAudioSource?.Pause();
    }

    /// <summary>Stops playback, closes the source and rewinds; the next <see cref="Play"/> prepares again.</summary>
    public void Stop()
    {
        prepareCancel?.Cancel();
        prepareCancel = null;
        preparing = null;
        decoder?.Dispose();
        decoder = null;
        if (State is VideoState.Playing or VideoState.Paused && TargetAudioSource != null) TargetAudioSource.Stop();
        State = VideoState.Idle;
        playWhenPrepared = false;
        startedRaised = false;
        clock = 0;
        Frame = -1;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (PlayOnAwake && !string.IsNullOrEmpty(url)) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Stop();
        RemoveFarPlane();
        DropTextureCamera();
        Texture?.Destroy();
        Texture = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        UpdateFarPlane();
        if (State == VideoState.Preparing) PollPrepare();
        if (State == VideoState.Preparing && decoder != null) PollFirstFrame();
        if (State == VideoState.Playing) Advance(Engine.Time.UnscaledDeltaTime * speed);
    }

    // The far-plane quad follows the render mode and the target camera: made on a hidden child of the camera's node,
    // on a layer that camera draws, and removed when no longer wanted.
    private void UpdateFarPlane()
    {
        var cam = RenderMode switch
        {
            VideoRenderMode.CameraFarPlane => TargetCamera,
            VideoRenderMode.RenderTexture when TargetTexture is { IsDestroyed: false } rt => TextureCamera(rt),
            _ => null,
        };
        if (RenderMode != VideoRenderMode.RenderTexture) DropTextureCamera();
        if (cam == null || cam.IsDestroyed || VideoFarPlane.LayerFor(cam) < 0) { RemoveFarPlane(); return; }
        if (farPlane == null || farPlane.IsDestroyed || farPlane.Camera != cam)
        {
            RemoveFarPlane();
            var node = new Node("Video far plane", cam.Transform);
            farPlane = node.AddComponent(new VideoFarPlane { Player = this, Camera = cam }) as VideoFarPlane;
        }
        farPlane!.Node.Layer = VideoFarPlane.LayerFor(cam);
    }

    // Drawing into a render texture goes through a camera of the player's own that sees only its quad's layer
    // (the last one, 31), drawn before the scene's cameras.
    private Camera TextureCamera(RenderTexture target)
    {
        if (textureCamera == null || textureCamera.IsDestroyed)
        {
            var node = new Node("Video texture camera", Transform);
            textureCamera = node.AddComponent<Camera>();
            textureCamera.Orthographic = true;
            textureCamera.ClearFlags = CameraClearFlags.SolidColor;
            textureCamera.BackgroundColor = Color.Black;
            textureCamera.Depth = -1000;
            textureCamera.CullingMask = 1 << 31;
        }
        textureCamera.TargetTexture = target;
        return textureCamera;
    }

    private void DropTextureCamera()
    {
        if (textureCamera != null && !textureCamera.IsDestroyed && !textureCamera.Node.IsDestroyed) textureCamera.Node.Destroy();
        textureCamera = null;
    }

    private void RemoveFarPlane()
    {
        if (farPlane != null && !farPlane.IsDestroyed && !farPlane.Node.IsDestroyed) farPlane.Node.Destroy();
        farPlane = null;
    }

    private void PollPrepare()
    {
        if (preparing is not { IsCompleted: true } task || decoder != null) return;
        preparing = null;
        var result = task.IsCompletedSuccessfully ? task.Result : new PrepareResult(null, null, task.Exception?.GetBaseException().Message ?? "cancelled");
        if (result.Info == null) { Fail(result.Error ?? "the source cannot be opened"); return; }
        info = result.Info;
        sound = result.Sound;
        if (Texture == null || Texture.Width != info.Width || Texture.Height != info.Height)
        {
            Texture?.Destroy();
            Texture = new Texture2D(info.Width, info.Height) { Name = "Video " + Path.GetFileNameWithoutExtension(url) };
        }
        decoder = new VideoDecoder(url, info.Width, info.Height, 0);
    }

    private void PollFirstFrame()
    {
        var first = decoder!.TryTake();
        if (first == null)
        {
            if (decoder.Ended && decoder.IsEmpty) Fail(decoder.Error ?? "the video has no pictures");
            return;
        }
        Show(first, 0);
        if (sound != null && TargetAudioSource != null)
        {
            var clip = AudioClip.Wrap(Path.GetFileNameWithoutExtension(url), 2, VideoAudioDecoder.SampleRate, sound);
            TargetAudioSource.Clip = clip;
            sound = null;
        }
        State = VideoState.Prepared;
        Raise(Prepared);
        if (playWhenPrepared) { playWhenPrepared = false; Play(); }
    }

    private void Advance(double dt)
    {
        if (!startedRaised) { startedRaised = true; Raise(Started); }
        else clock += dt;
        // Show the newest picture whose time has come; pictures the clock has passed are skipped, not copied.
        long target = (long)Math.Floor(clock * info!.FrameRate + 1e-6);
        long index = Frame;
        byte[]? pending = null;
        while (index < target)
        {
            var next = decoder!.TryTake();
            if (next == null) break;
            if (pending != null) decoder.Recycle(pending);
            pending = next;
            index++;
        }
        if (pending != null) Show(pending, index);
        if (!decoder!.Ended || !decoder.IsEmpty) return;
        if (decoder.Error is { } error) { Fail(error); return; }
        if (clock + 1e-9 >= (Frame + 1) / info.FrameRate) ReachedEnd();
    }

    private void ReachedEnd()
    {
        Raise(LoopPointReached);
        if (State != VideoState.Playing) return; // a handler stopped or paused it
        if (!IsLooping)
        {
            decoder?.Dispose();
            decoder = null;
            State = VideoState.Idle;
            TargetAudioSource?.Stop();
            clock = 0;
            startedRaised = false;
            return;
        }
        decoder!.Dispose();
        decoder = new VideoDecoder(url, info!.Width, info.Height, 0);
        clock = 0;
        Frame = -1;
        if (TargetAudioSource is { Clip: not null } src) src.Play();
    }

    private void Show(byte[] frame, long index)
    {
        var tex = Texture!;
        var pixels = tex.GetRawData();
        Buffer.BlockCopy(frame, 0, pixels, 0, Math.Min(frame.Length, pixels.Length));
        tex.Apply();
        decoder?.Recycle(frame);
        Frame = index;
    }

    private void Fail(string message)
    {
        decoder?.Dispose();
        decoder = null;
        preparing = null;
        State = VideoState.Failed;
        playWhenPrepared = false;
        Log.Error($"VIDEO: '{url}' cannot be played: {message}");
        try { ErrorReceived?.Invoke(this, message); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Raise(Action<VideoPlayer>? handler)
    {
        try { handler?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
