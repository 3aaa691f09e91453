using System.Security.Cryptography;
using System.Text;

namespace Integration.Tests.HotUpdate;

/// <summary>A content-server version folder and a phone game folder built by a test: bundles of random content, the remote list
/// "md5.txt", the version-info reply, the pack config and deploy settings, and the script the player runs after the update.</summary>
public sealed class ContentFolder
{
    public const int Version = 120;

    public ContentFolder(string temp) => Temp = temp;

    public string Temp { get; }
    public string WebRoot => Path.Combine(Temp, "www");
    public string Game => Path.Combine(Temp, "game");
    public string Data => Path.Combine(Temp, "data");
    public string HotfixDir => Path.Combine(Data, "android");
    public string LocalList => Path.Combine(HotfixDir, $"md5_{Version}.txt");
    public Dictionary<string, string> Md5ByBundle { get; } = new();

    /// <summary>Writes <paramref name="count"/> bundles of <paramref name="minBytes"/> to <paramref name="maxBytes"/> bytes under the
    /// version folder and lists them as launch downloads.</summary>
    public void Build(string baseUrl, int count, int minBytes, int maxBytes, int seed = 7)
    {
        var rng = new Random(seed);
        var version = Directory.CreateDirectory(Path.Combine(WebRoot, "cdn", "android", "v" + Version)).FullName;
        var list = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            var name = $"res/pack{i % 7}/bundle{i}.ab";
            var bytes = new byte[rng.Next(minBytes, maxBytes + 1)];
            rng.NextBytes(bytes);
            var file = Path.Combine(version, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            Md5ByBundle[name] = md5;
            list.Append($"{name}|{md5}|{Version}|{bytes.Length / 1024}|3|{i}\n");
        }
        File.WriteAllText(Path.Combine(version, "md5.txt"), list.ToString());
        File.WriteAllText(Path.Combine(WebRoot, "version.json"),
            $$"""{"av":{{Version}},"sv":{{Version + 20}},"iv":{{Version}},"wv":{{Version}},"cdn_url":"{{baseUrl}}/cdn","hotfix":0,"status":0}""");

        var pack = Directory.CreateDirectory(Path.Combine(Game, "android")).FullName;
        File.WriteAllText(Path.Combine(pack, "packini"), $"{baseUrl}/api/v1/getVersionInfo?v=test|demo");
        File.WriteAllText(Path.Combine(pack, "deploy.json"), $$"""{"versionInfoBaseUrl":"{{baseUrl}}","ipEchoUrl":"{{baseUrl}}/ip"}""");
        File.WriteAllText(Path.Combine(pack, "md5.txt"), "");
        var src = Directory.CreateDirectory(Path.Combine(HotfixDir, "src")).FullName;
        File.WriteAllText(Path.Combine(src, "main.lua"), "function main() print('updated main on ' .. GameLib.GlobalVar.GamePlatform .. ' v' .. GameLib.GlobalVar.ResVersion); Engine.Application.Quit(0) end");
    }

    /// <summary>The player's command line for this game; the script quits once it runs, <paramref name="frames"/> only bounds a run
    /// that never gets there (frames of the manual clock take microseconds).</summary>
    public string[] PlayerArgs(int frames = 400_000) =>
        ["--platform", "android", "--headless", "--fixed-dt", "0.016", "--frames", frames.ToString(), "--game", Game, "--data", Data];

    /// <summary>Entries of the local list by bundle name: (md5, rtype).</summary>
    public Dictionary<string, (string Md5, int Type)> ReadLocalList() => !File.Exists(LocalList)
        ? new()
        : File.ReadAllLines(LocalList).Where(l => l.Length > 0).Select(l => l.Split('|'))
            .ToDictionary(f => f[0], f => (f[1], int.Parse(f[4])));

    /// <summary>True when the file under the digest name holds bytes with that digest.</summary>
    public bool Verified(string md5)
    {
        var f = Path.Combine(HotfixDir, md5);
        return File.Exists(f) && Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f))) == md5;
    }
}
