// Checks that every component of a description can be built: each nested component exists, no component contains
// itself (directly or through others), nesting stays shallow and one created object stays a bounded number of widgets.
// Runs over the component graph with an explicit stack, so a hostile description cannot exhaust the call stack here.
namespace UIKit;

/// <summary>Bounds on what one component of a library may expand to when it is created.</summary>
public static class LibraryLimits
{
    /// <summary>Most levels of components inside components, counting the created one.</summary>
    public const int MaxNesting = 32;
    /// <summary>Most widgets (containers included) that creating one component may build.</summary>
    public const int MaxWidgets = 50_000;

    /// <summary>Throws <see cref="LibraryFormatException"/> when ids repeat, a child names no component, components contain
    /// each other, or a component nests deeper than <see cref="MaxNesting"/> or builds more than <see cref="MaxWidgets"/> widgets.</summary>
    public static void Check(LibraryModel model)
    {
        var byId = new Dictionary<string, EntryModel>(StringComparer.Ordinal);
        foreach (var e in model.Entries)
            if (!byId.TryAdd(e.Id, e)) throw new LibraryFormatException($"two entries with id '{e.Id}'");
        foreach (var e in model.Entries)
            if (e.Kind == EntryKind.Component)
                foreach (var c in e.Children)
                    if (c.Type == WidgetType.Component && !(byId.TryGetValue(c.Source, out var t) && t.Kind == EntryKind.Component))
                        throw new LibraryFormatException($"component '{e.Id}' child '{c.Name}': no component '{c.Source}'");

        // Depth-first over components; a component is measured once all the components it holds are.
        var measured = new Dictionary<string, (int Nesting, long Widgets)>(StringComparer.Ordinal);
        var open = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<(EntryModel Entry, int Next)>();
        foreach (var root in model.Entries)
        {
            if (root.Kind != EntryKind.Component || measured.ContainsKey(root.Id)) continue;
            path.Add((root, 0));
            open.Add(root.Id);
            while (path.Count > 0)
            {
                var (entry, next) = path[^1];
                if (next < entry.Children.Count)
                {
                    path[^1] = (entry, next + 1);
                    var child = entry.Children[next];
                    if (child.Type != WidgetType.Component || measured.ContainsKey(child.Source)) continue;
                    if (open.Contains(child.Source))
                    {
                        var ids = path.SkipWhile(p => p.Entry.Id != child.Source).Select(p => p.Entry.Id).Append(child.Source);
                        throw new LibraryFormatException("components contain each other: " + string.Join(" > ", ids));
                    }
                    path.Add((byId[child.Source], 0));
                    open.Add(child.Source);
                    continue;
                }
                Measure(entry, measured);
                open.Remove(entry.Id);
                path.RemoveAt(path.Count - 1);
            }
        }
    }

    private static void Measure(EntryModel entry, Dictionary<string, (int Nesting, long Widgets)> measured)
    {
        int nesting = 1;
        long widgets = 1;
        foreach (var c in entry.Children)
        {
            if (c.Type != WidgetType.Component) { widgets++; continue; }
            var (n, w) = measured[c.Source];
            nesting = Math.Max(nesting, n + 1);
            widgets += w;
        }
        if (nesting > MaxNesting) throw new LibraryFormatException($"component '{entry.Id}' nests components more than {MaxNesting} levels deep");
        if (widgets > MaxWidgets) throw new LibraryFormatException($"component '{entry.Id}' would build more than {MaxWidgets} widgets");
        measured[entry.Id] = (nesting, widgets);
    }
}
