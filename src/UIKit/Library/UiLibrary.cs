// Loaded libraries of the current run, by name. A library is added from its compiled description with an asset-name
// prefix and a resource-load function; its external resources are fetched through that function on first use.
using Engine;
using Engine.Assets;

namespace UIKit;

/// <summary>A loaded UI library: components, images and external resources, and the registry of all loaded libraries.</summary>
public sealed class UiLibrary
{
    private static readonly WorldLocal<Dictionary<string, UiLibrary>> loaded = new(() => new Dictionary<string, UiLibrary>(StringComparer.Ordinal));
    private static readonly WorldLocal<Dictionary<(string, string), Func<Container>>> extensions = new(() => new());
    private static readonly WorldLocal<Func<PictureLoader>[]> loaderFactory = new(() => [() => new PictureLoader()]);

    /// <summary>Makes loader children of every library created from now on instances of the host's own loader class.</summary>
    public static void SetLoaderFactory(Func<PictureLoader> create) => loaderFactory.Value[0] = create ?? throw new ArgumentNullException(nameof(create));

    private readonly Dictionary<string, LibraryEntry> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LibraryEntry> byName = new(StringComparer.Ordinal);
    private readonly List<LibraryEntry> entries = new();
    private readonly ResourceLoader loader;

    private UiLibrary(LibraryModel model, string prefix, ResourceLoader loader)
    {
        Name = model.Name;
        AssetNamePrefix = prefix;
        this.loader = loader;
        foreach (var s in model.Entries)
        {
            var e = new LibraryEntry(this, s);
            if (!byId.TryAdd(s.Id, e)) throw new LibraryFormatException($"UI library '{Name}': two entries with id '{s.Id}'");
            byName.TryAdd(s.Name, e);
            entries.Add(e);
        }
    }

    /// <summary>The library's name.</summary>
    public string Name { get; }
    /// <summary>Prefix of the names given to the resource-load function ("" for none).</summary>
    public string AssetNamePrefix { get; }
    /// <summary>Every entry, in description order.</summary>
    public IReadOnlyList<LibraryEntry> Entries => entries;

    /// <summary>Names of all loaded libraries.</summary>
    public static IReadOnlyCollection<string> LoadedNames => loaded.Value.Keys.ToArray();

    /// <summary>Adds a library from its compiled description, replacing a loaded one of the same name.
    /// Throws <see cref="LibraryFormatException"/> when the bytes are not a description.</summary>
    public static UiLibrary Add(byte[] description, string assetNamePrefix, ResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var lib = new UiLibrary(LibraryCodec.Read(description), assetNamePrefix ?? "", loader);
        if (loaded.Value.Remove(lib.Name, out var old)) old.ReleaseAll();
        loaded.Value[lib.Name] = lib;
        return lib;
    }

    /// <summary>Adds a library stored in the built-in resources: <paramref name="path"/> + "_fui" is its description,
    /// and its resources are the built-in files next to it named path + "_" + file; null with an error log line when absent or unreadable.</summary>
    public static UiLibrary? AddFromResources(string path)
    {
        var bytes = Resources.LoadBytes(path + "_fui");
        if (bytes == null)
        {
            Log.Error($"UIKit: no built-in UI library '{path}'");
            return null;
        }
        try { return Add(bytes, path, BuiltInLoader); }
        catch (LibraryFormatException e)
        {
            Log.Error($"UIKit: built-in UI library '{path}': {e.Message}");
            return null;
        }
    }

    private static object? BuiltInLoader(string name, string extension, Type type, out DestroyPolicy policy)
    {
        policy = DestroyPolicy.Destroy;
        if (type == typeof(Texture2D)) return Resources.LoadTexture(name);
        if (type == typeof(AudioClip)) return Resources.LoadBytes(name) is { } b ? AudioClip.FromBytes(b, Path.GetFileName(name)) : null;
        return Resources.LoadText(name);
    }

    /// <summary>The loaded library of that name, or null.</summary>
    public static UiLibrary? Find(string name) => loaded.Value.GetValueOrDefault(name);

    /// <summary>Unloads a library by name, letting go of its resources; false when none is loaded under it.</summary>
    public static bool Remove(string name)
    {
        if (!loaded.Value.Remove(name, out var lib)) return false;
        lib.ReleaseAll();
        return true;
    }

    /// <summary>Makes the creation of component <paramref name="componentName"/> of library <paramref name="libraryName"/> use an instance of the host's own class.</summary>
    public static void SetExtension(string libraryName, string componentName, Func<Container> create) =>
        extensions.Value[(libraryName, componentName)] = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>Creates a widget tree from a component of a loaded library; null with an error log line when either is unknown.</summary>
    public static Widget? CreateObject(string libraryName, string componentName)
    {
        var lib = Find(libraryName);
        if (lib == null) { Log.Error($"UIKit: no UI library '{libraryName}'"); return null; }
        var entry = lib.FindEntry(componentName);
        if (entry == null || entry.Kind != EntryKind.Component) { Log.Error($"UIKit: UI library '{libraryName}' has no component '{componentName}'"); return null; }
        return lib.Build(entry);
    }

    /// <summary>Creates a widget tree in a later frame and hands it (or null) to <paramref name="done"/>.</summary>
    public static void CreateObjectAsync(string libraryName, string componentName, Action<Widget?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        MainThread.Post(() => done(CreateObject(libraryName, componentName)));
    }

    /// <summary>The entry with that name (or id), or null.</summary>
    public LibraryEntry? FindEntry(string name) => byName.GetValueOrDefault(name) ?? byId.GetValueOrDefault(name);

    /// <summary>The entry with that id, or null.</summary>
    public LibraryEntry? FindEntryById(string id) => byId.GetValueOrDefault(id);

    /// <summary>Lets go of every fetched resource so the next use asks the resource-load function again.</summary>
    public void RefetchResources() => ReleaseAll();

    internal object? Fetch(LibraryEntry e, out DestroyPolicy policy)
    {
        string file = e.FileName!;
        string ext = Path.GetExtension(file);
        string stem = file[..^ext.Length];
        string name = AssetNamePrefix.Length == 0 ? stem : AssetNamePrefix + "_" + stem;
        var type = e.Kind switch { EntryKind.Atlas => typeof(Texture2D), EntryKind.Sound => typeof(AudioClip), _ => typeof(TextAsset) };
        policy = DestroyPolicy.Keep;
        object? r;
        try { r = loader(name, ext, type, out policy); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"UIKit: UI library '{Name}': resource '{name}{ext}' could not be loaded: {ex.Message}");
            return null;
        }
        if (r == null) Log.Warning($"UIKit: UI library '{Name}': resource '{name}{ext}' was not supplied");
        return r;
    }

    private void ReleaseAll()
    {
        foreach (var e in entries) e.Release();
    }

    internal Widget Build(LibraryEntry component)
    {
        var c = extensions.Value.TryGetValue((Name, component.Name), out var make) ? make() : new Container();
        c.Name = component.Name;
        c.SetSize(component.Model.Size.X, component.Model.Size.Y);
        foreach (var s in component.Model.Children) c.AddChild(BuildChild(s));
        c.MarkDesignSize();
        return c;
    }

    private Widget BuildChild(WidgetModel s)
    {
        Widget w = s.Type switch
        {
            WidgetType.Image => new Picture { Image = FindEntryById(s.Source), Color = s.Color },
            WidgetType.Text => new TextLabel(),
            WidgetType.RichText => new RichLabel(),
            WidgetType.Input => new InputBox(),
            WidgetType.Button => new PushButton(),
            WidgetType.Progress => new Meter(),
            WidgetType.Loader => loaderFactory.Value[0](),
            WidgetType.Graph => new Placeholder { FillColor = s.Color },
            _ => Build(FindEntryById(s.Source) ?? throw new LibraryFormatException($"UI library '{Name}': no component '{s.Source}'")),
        };
        w.Name = s.Name;
        w.SetPosition(s.Frame.X, s.Frame.Y);
        w.SetSize(s.Frame.Width, s.Frame.Height);
        w.Scale = s.Scale;
        w.Rotation = s.Rotation;
        w.Alpha = s.Alpha;
        w.Visible = s.Visible;
        w.Touchable = s.Touchable;
        w.AnchorX = s.AnchorX;
        w.AnchorY = s.AnchorY;
        switch (w)
        {
            case TextLabel t:
                t.Format = new TextFormat { Font = s.Font, Size = s.FontSize, Color = s.Color, Align = s.Align };
                t.Text = s.Text;
                break;
            case PushButton b:
                b.Background = FindEntryById(s.Source);
                b.BackgroundColor = s.Color;
                b.Title = s.Text;
                b.TitleFormat = new TextFormat { Font = s.Font, Size = s.FontSize, Color = Color.White, Align = TextAlign.Center };
                break;
            case Meter m:
                m.Track = FindEntryById(s.Source);
                m.FillImage = FindEntryById(s.Fill);
                m.FillColor = s.Color;
                m.Max = s.Max;
                m.Value = s.Value;
                break;
            case PictureLoader l:
                l.Color = s.Color;
                l.Url = s.Source;
                break;
        }
        return w;
    }
}
