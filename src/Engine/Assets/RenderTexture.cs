using Engine.Render;

namespace Engine.Assets;

/// <summary>An off-screen image a camera can render into; the backend keeps its pixels, readable back into a <see cref="Texture2D"/>.</summary>
public sealed class RenderTexture : Asset
{
    /// <summary>Creates a render texture of a size in pixels.</summary>
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be positive.");
        Width = width; Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }
    /// <summary>Bilinear (true) or nearest filtering when the texture is drawn.</summary>
    public bool Bilinear { get; set; } = true;
    /// <summary>Incremented on resize; the backend recreates its copy when it differs.</summary>
    public int Revision { get; private set; }
    /// <summary>The backend's GPU object, if made.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Raised when a render texture is destroyed, so backends free the GPU copy.</summary>
    public static event Action<RenderTexture>? Destroyed;

    /// <summary>Changes the size; the contents are lost.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} must be positive.");
        if (width == Width && height == Height) return;
        Width = width; Height = height; Revision++;
    }

    /// <summary>Reads the current contents into a new readable texture (rows from the bottom) through the active render backend.</summary>
    public Texture2D ToTexture2D() => Graphics.RequireBackend().ReadRenderTexture(this);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Destroyed?.Invoke(this);
        GpuHandle = null;
    }
}
