using Engine;
using Engine.Assets;

namespace UIKit;

/// <summary>Shows an image by address: "ui://library/image" for a library image, anything else through
/// <see cref="LoadExternal"/>, which hosts override (the default reads an image file path).</summary>
public class PictureLoader : Widget
{
    private string url = "";
    private LibraryEntry? image;
    private Texture2D? external;

    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Keeps the image's aspect inside the box (letterboxed) instead of stretching.</summary>
    public bool KeepAspect { get; set; } = true;
    /// <summary>The texture shown, or null.</summary>
    public Texture2D? Texture => image?.Texture ?? external;

    /// <summary>The address; setting it frees the previous image and loads the new one.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (value == url) return;
            Clear();
            url = value;
            if (url.Length == 0) return;
            if (url.StartsWith("ui://", StringComparison.Ordinal))
            {
                var parts = url[5..].Split('/', 2);
                image = parts.Length == 2 ? UiLibrary.Find(parts[0])?.FindEntry(parts[1]) : null;
                if (image == null) Log.Warning($"UIKit: loader: no image '{url}'");
            }
            else LoadExternal();
        }
    }

    /// <summary>Loads the external image of <see cref="Url"/> and hands it to <see cref="OnExternalLoaded"/>. The default reads a file.</summary>
    protected virtual void LoadExternal()
    {
        string path = url.StartsWith("file://", StringComparison.Ordinal) ? new Uri(url).LocalPath : url;
        if (!File.Exists(path)) { Log.Warning($"UIKit: loader: no image file '{url}'"); return; }
        var tex = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(path) };
        if (ImageCodec.LoadImage(tex, File.ReadAllBytes(path))) OnExternalLoaded(tex);
        else { tex.Destroy(); Log.Warning($"UIKit: loader: '{url}' is not an image"); }
    }

    /// <summary>Lets go of an external image when the address changes or the loader goes; the default destroys it.</summary>
    protected virtual void FreeExternal(Texture2D texture) => texture.Destroy();

    /// <summary>Shows an external image (call from <see cref="LoadExternal"/>, at once or later).</summary>
    protected void OnExternalLoaded(Texture2D texture)
    {
        if (external != null && external != texture) FreeExternal(external);
        external = texture;
    }

    private void Clear()
    {
        image = null;
        if (external != null) FreeExternal(external);
        external = null;
    }

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        var r = new Rect(0, 0, Width, Height);
        if (image != null && !KeepAspect) { painter.Image(r, image, Color); return; }
        var tex = Texture;
        if (tex == null) return;
        if (KeepAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = Math.Min(Width / tex.Width, Height / tex.Height);
            r = new Rect((Width - tex.Width * k) / 2, (Height - tex.Height * k) / 2, tex.Width * k, tex.Height * k);
        }
        if (image != null) painter.Image(r, image, Color);
        else painter.Quad(r, tex, new System.Numerics.Vector4(0, 0, 1, 1), Color);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        Clear();
        base.Dispose();
    }
}
