using System.Security.Cryptography;
using System.Text;

namespace Update.Bench;

/// <summary>A content-server version folder of random bundles generated at run time, with its resource list.</summary>
internal sealed class ContentSet
{
    public const int Version = 120;

    public ContentSet(string webRoot, string name, int count, int minBytes, int maxBytes)
    {
        var rng = new Random(count * 31 + minBytes);
        Folder = Path.Combine(webRoot, name, "android", "v" + Version);
        Directory.CreateDirectory(Folder);
        var list = new StringBuilder();
        var buffer = new byte[maxBytes];
        for (int i = 0; i < count; i++)
        {
            var bundle = $"res/b{i % 10}/f{i}.ab";
            int length = rng.Next(minBytes, maxBytes + 1);
            rng.NextBytes(buffer.AsSpan(0, length));
            var file = Path.Combine(Folder, bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, buffer.AsSpan(0, length).ToArray());
            var md5 = Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(0, length)));
            list.Append($"{bundle}|{md5}|{Version}|{length / 1024}|3|{i}\n");
            Bundles.Add(bundle);
            TotalBytes += length;
        }
        File.WriteAllText(Path.Combine(Folder, "md5.txt"), list.ToString());
        CdnPath = "/" + name;
    }

    /// <summary>The version folder on disk.</summary>
    public string Folder { get; }
    /// <summary>URL path of the content server's root for this set ("/name"; the platform and version folders follow).</summary>
    public string CdnPath { get; }
    public List<string> Bundles { get; } = new();
    public long TotalBytes { get; private set; }
}
