using System.Numerics;
using Engine;
using Engine.Assets;

namespace UIKit;

/// <summary>One entry of a loaded library: its id, name, file name and kind, and the resource it fetched.</summary>
public sealed class LibraryEntry
{
    internal LibraryEntry(UiLibrary owner, EntryModel model)
    {
        Library = owner;
        Model = model;
    }

    internal readonly EntryModel Model;
    private object? resource;
    private DestroyPolicy policy;
    private bool fetched;

    /// <summary>The library holding it.</summary>
    public UiLibrary Library { get; }
    /// <summary>Id, unique in the library.</summary>
    public string Id => Model.Id;
    /// <summary>Name.</summary>
    public string Name => Model.Name;
    /// <summary>File name of its external resource, or null when it has none.</summary>
    public string? FileName => Model.FileName.Length == 0 ? null : Model.FileName;
    /// <summary>Kind.</summary>
    public EntryKind Kind => Model.Kind;

    /// <summary>The texture of an image (its atlas's), or null when the atlas could not be fetched.</summary>
    public Texture2D? Texture => Kind == EntryKind.Image ? Library.FindEntryById(Model.Atlas)?.Resource as Texture2D : Resource as Texture2D;

    /// <summary>Uv rectangle (u0, v0, u1, v1) of an image in its texture, v = 0 at the bottom row.</summary>
    public Vector4 Uv
    {
        get
        {
            var tex = Texture;
            if (tex == null) return new Vector4(0, 0, 1, 1);
            var r = Model.Region;
            return new Vector4(r.X / tex.Width, 1 - r.YMax / tex.Height, r.XMax / tex.Width, 1 - r.Y / tex.Height);
        }
    }

    /// <summary>The fetched external resource (texture, sound clip, text asset), fetching it on first use.</summary>
    public object? Resource
    {
        get
        {
            if (!fetched && FileName != null && Kind is EntryKind.Atlas or EntryKind.Sound or EntryKind.Misc)
            {
                fetched = true;
                resource = Library.Fetch(this, out policy);
            }
            return resource;
        }
    }

    /// <summary>Lets go of the fetched resource (destroying it when the library owns it); the next use fetches again.</summary>
    internal void Release()
    {
        if (resource is Asset a && policy == DestroyPolicy.Destroy && !a.IsDestroyed) a.Destroy();
        resource = null;
        fetched = false;
    }
}
