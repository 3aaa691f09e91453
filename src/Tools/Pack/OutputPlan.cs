// The files one platform's build will write, collected before anything is written: two different files
// landing on one path (names compared ignoring case, as on many disks) fail the build with both named.
namespace Pack;

/// <summary>Paths and bytes a platform build is about to write; refuses clashes.</summary>
internal sealed class OutputPlan
{
    private readonly string platform;
    private readonly Dictionary<string, (byte[] Bytes, string What)> files = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> order = new();

    public OutputPlan(string platform) { this.platform = platform; }

    /// <summary>Plans <paramref name="relative"/> ("/"-separated) under <paramref name="folder"/>; <paramref name="what"/> names it in a clash.</summary>
    public void Add(string folder, string relative, byte[] bytes, string what)
    {
        string path = Path.GetFullPath(Path.Combine(folder, relative));
        if (files.TryGetValue(path, out var other))
        {
            // The same bytes under the same name (two browser names made from equal files) write one file.
            if (other.Bytes.AsSpan().SequenceEqual(bytes)) return;
            throw new PackException($"{platform}: {other.What} and {what} would both be written as '{relative}'; rename one");
        }
        files[path] = (bytes, what);
        order.Add(path);
    }

    /// <summary>Every planned file, in the order planned.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> All => order.Select(p => (p, files[p].Bytes));
}
