// Packs a game's sources: per platform, every bundle of the map, the manifest bundle (named like the platform
// folder), the script bundle, the resource list md5.txt and the platform's settings files. The packaged folder
// DIR/<platform> holds what ships with the application; DIR/content/<platform> holds every file, for publishing.
// Every platform is planned (and its files staged) before any previous output is replaced.
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Bundles;
using GameLib;

namespace Pack;

/// <summary>Builds the packaged folders of a game from its source folder.</summary>
internal sealed class GameBuilder
{
    /// <summary>Name of the script bundle.</summary>
    public const string ScriptBundle = "lua_code_name.ab";
    /// <summary>Name of the resource list.</summary>
    public const string ListName = "md5.txt";

    /// <summary>
    /// Absolute path of the sources. The output folder may lie inside it, so each scan of the
    /// sources gets the output folder to skip, or earlier results could be packed again.
    /// </summary>
    private readonly string source;
    private readonly string output;
    private readonly Action<string> say;

    /// <summary>
    /// Both paths are made absolute once, so a later change of the working directory has no effect.
    /// Only the source folder must exist already.
    /// </summary>
    public GameBuilder(string source, string output, Action<string> say)
    {
        this.source = Path.GetFullPath(source);
        this.output = Path.GetFullPath(output);
        this.say = say;
        if (!Directory.Exists(this.source)) throw new PackException($"source folder '{source}' does not exist", PackExit.NoInput);
    }

    /// <summary>The game name (from SOURCE/game.json "name", default "Game") that names the desktop folder.</summary>
    public string GameName => ReadGameName(source);

    /// <summary>Builds every platform asked for; returns the packaged folders made.</summary>
    public List<string> Build(IEnumerable<string> platformIds)
    {
        // These four steps do not depend on the platform, so they run once and their results are
        // shared by each platform. An error in them ends the build before an output plan exists.
        var mapped = BundleMap.Read(source);
        var imported = ImportAll(mapped);
        var deps = Dependencies(mapped, imported);
        var scripts = ScriptFiles();
        var made = new List<string>();
        using var plan = new OutputPlan(output);
        // Distinct keeps a repeated id from being planned twice: "desktop desktop" makes one
        // folder and one entry in the result.
        foreach (var id in platformIds.Distinct())
        {
            // GameName reads game.json again at each use, so a damaged game.json stops the build
            // here at the latest, before Commit.
            var platform = PackPlatform.Parse(id, GameName);
            made.Add(PlanPlatform(platform, mapped, imported, deps, scripts, plan));
        }
        plan.Commit();
        return made;
    }

    /// <summary>
    /// Imports the files of each bundle, keyed by bundle name. A file that two bundles list is
    /// imported once for each of them.
    /// </summary>
    private Dictionary<string, List<ImportedAsset>> ImportAll(List<MappedBundle> mapped)
    {
        var files = mapped.Select(s => (s, s.Files.SelectMany(p => Glob.Expand(source, p, output)).Distinct().ToList())).ToList();
        int total = files.Sum(f => f.Item2.Count), done = 0;
        using var bar = new ProgressBar("importing", total);
        var result = new Dictionary<string, List<ImportedAsset>>();
        foreach (var (mapping, list) in files)
        {
            // A wildcard pattern may match nothing as long as another pattern of the bundle finds
            // a file. A pattern without wildcards has already failed in Glob.Expand if its file is
            // missing.
            if (list.Count == 0) throw new PackException($"bundle '{mapping.Name}': its patterns match no file");
            var assets = new List<ImportedAsset>();
            // Asset names are file names without folder or extension, so "a/Hero.png" and
            // "b/hero.ttf" clash within one bundle. Case is ignored here because Dependencies also
            // matches asset names ignoring case.
            var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var rel in list)
            {
                ImportedAsset a;
                // Whatever a reader throws on a damaged file, the message names the file.
                try { a = AssetImport.Import(source, rel); }
                catch (Exception e) when (e is not PackException) { throw new PackException($"{rel}: cannot be imported: {e.Message}"); }
                if (names.TryGetValue(a.Name, out var other)) throw new PackException($"bundle '{mapping.Name}': {other} and {rel} are both named '{a.Name}'");
                names[a.Name] = rel;
                assets.Add(a);
                bar.Report(++done);
            }
            result[mapping.Name] = assets;
        }
        return result;
    }

    // A bundle depends on every other bundle that one of its assets refers to ("bundle:asset"); references are checked here.
    private static Dictionary<string, string[]> Dependencies(List<MappedBundle> mapped, Dictionary<string, List<ImportedAsset>> imported)
    {
        // Each mapped bundle gets an entry, with an empty array when it refers to no other bundle.
        var deps = new Dictionary<string, string[]>();
        foreach (var mapping in mapped)
        {
            var list = new List<string>();
            foreach (var asset in imported[mapping.Name])
                foreach (var r in asset.References)
                {
                    // "ui:hero" splits into bundle "ui" and asset "hero"; a plain "hero" means an
                    // asset of the referring bundle itself.
                    int colon = r.LastIndexOf(':');
                    string bundle = colon < 0 ? mapping.Name : r[..colon], name = colon < 0 ? r : r[(colon + 1)..];
                    // The bundle part must match exactly, while the asset part ignores case:
                    // "ui:Hero" finds "hero", but "UI:hero" fails, since BundleMap admits
                    // lower-case bundle names only.
                    if (!imported.TryGetValue(bundle, out var target))
                        throw new PackException($"bundle '{mapping.Name}': asset '{asset.Name}' refers to '{r}', but there is no bundle '{bundle}'");
                    if (!target.Any(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase)))
                        throw new PackException($"bundle '{mapping.Name}': asset '{asset.Name}' refers to '{r}', which bundle '{bundle}' does not hold");
                    if (bundle != mapping.Name && !list.Contains(bundle)) list.Add(bundle);
                }
            deps[mapping.Name] = list.ToArray();
        }
        return deps;
    }

    // Scripts are found by module name: "a/b.lua" is stored as "a_b.lua.bytes", and names are compared ignoring case,
    // so "a/b.lua" beside "a_b.lua", or "Main.lua" beside "main.lua", would be one script.
    private List<string> ScriptFiles()
    {
        // Without a src folder the list is empty, and the script bundle is still written, holding
        // no scripts.
        string dir = Path.Combine(source, "src");
        if (!Directory.Exists(dir)) return [];
        var scripts = SourceTree.Files(dir, output, source).Where(f => f.EndsWith(".lua", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        var stored = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in scripts)
        {
            string name = ScriptAssetName(s);
            if (stored.TryGetValue(name, out var other))
                throw new PackException($"scripts src/{other} and src/{s} would both be stored as '{name}' in {ScriptBundle} (scripts are found by module name, ignoring case); rename one");
            stored[name] = s;
        }
        return scripts;
    }

    /// <summary>
    /// Cutting four characters relies on ScriptFiles letting through only names that end in ".lua":
    /// "ui/main.lua" becomes the module name "ui.main". The clash check and the packing both use
    /// this method, so they agree on the stored name.
    /// </summary>
    private static string ScriptAssetName(string script) => LuaLoader.BundleAssetName(script[..^4].Replace('/', '.'));

    private string PlanPlatform(PackPlatform platform, List<MappedBundle> mapped, Dictionary<string, List<ImportedAsset>> imported,
        Dictionary<string, string[]> deps, List<string> scripts, OutputPlan files)
    {
        string packaged = platform.Folder, content = "content/" + platform.Folder;
        files.Own(packaged);
        files.Own(content);
        say($"{platform.Id}: {Path.Combine(output, platform.Folder)}");
        // The order of entries is the order of lines in both resource lists: mapped bundles first,
        // then the manifest, then the scripts.
        var entries = new List<(string Bundle, byte[] Bytes, ResType Type, int Index)>();
        // The two extra steps are the manifest bundle and the script bundle.
        using (var bar = new ProgressBar(platform.Id, mapped.Count + 2))
        {
            int step = 0;
            foreach (var mapping in mapped)
            {
                var w = new AssetBundleWriter(mapping.Name);
                foreach (var a in imported[mapping.Name]) w.Add(a.Name, a.Kind, a.Bytes, a.Meta);
                entries.Add((mapping.Name, w.ToBytes(), mapping.Type, mapping.Index));
                bar.Report(++step);
            }
            var root = new AssetBundleWriter(platform.Folder);
            root.Add(BundleManifest.AssetName, "manifest", new BundleManifest(deps).ToJson());
            entries.Add((platform.Folder, root.ToBytes(), ResType.Pack, 0));
            bar.Report(++step);
            var lua = new AssetBundleWriter(ScriptBundle);
            foreach (var s in scripts)
                lua.Add(ScriptAssetName(s), "text", File.ReadAllBytes(Path.Combine(source, "src", s)));
            entries.Add((ScriptBundle, lua.ToBytes(), ResType.Pack, 0));
            bar.Report(++step);
        }

        var packagedList = new StringBuilder();
        var contentList = new StringBuilder();
        foreach (var (bundle, bytes, type, index) in entries)
        {
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            // Size in KiB, rounded up: 1 byte gives 1, 1024 bytes give 1, 1025 bytes give 2.
            int kib = (bytes.Length + 1023) / 1024;
            bool shipped = platform.ShipsEverything || type == ResType.Pack;
            // A shipped bundle is listed as Pack even if the map says Hotfix or Fenbao. One that
            // is not shipped keeps its type and still gets a line in the packaged list, though its
            // file goes to the content folder only.
            var info = new ResInfo(bundle, 0, md5, kib, (int)(shipped ? ResType.Pack : type), index);
            // For webgl the packaged file is called info.name, the same text that Line appends to
            // the bundle's line, so the two must change together.
            string fileName = platform.Id == "webgl" ? info.name! : bundle;
            if (shipped) files.Add(platform.Id, packaged + "/" + fileName, bytes, $"bundle '{bundle}'");
            files.Add(platform.Id, content + "/" + bundle, bytes, $"bundle '{bundle}'");
            packagedList.Append(Line(info, platform)).Append('\n');
            // On the content server a changed bundle is always downloaded: a packaged one becomes Hotfix there.
            var remote = new ResInfo(bundle, 0, md5, kib, (int)(type == ResType.Pack ? ResType.Hotfix : type), index);
            contentList.Append(Line(remote, platform)).Append('\n');
        }
        // The lists come after the loop because they need the hash and size of each bundle.
        files.Add(platform.Id, packaged + "/" + ListName, Encoding.UTF8.GetBytes(packagedList.ToString()), "the resource list");
        files.Add(platform.Id, content + "/" + ListName, Encoding.UTF8.GetBytes(contentList.ToString()), "the resource list");
        // Desktop also gets the scripts as loose files under src, with their relative paths kept,
        // besides the copies in the script bundle.
        if (platform.Id == "desktop")
            foreach (var s in scripts) files.Add(platform.Id, packaged + "/src/" + s, File.ReadAllBytes(Path.Combine(source, "src", s)), $"script '{s}'");
        AddSettings(platform, packaged, files);
        return Path.Combine(output, platform.Folder);
    }

    /// <summary>
    /// The webgl line has one more field at its end, set off by '|', which is why
    /// BundleMap.CheckName refuses that character in bundle names.
    /// </summary>
    private static string Line(ResInfo info, PackPlatform platform) =>
        platform.Id == "webgl" ? info + "|" + info.name : info.ToString();

    // Settings files of a platform (deploy.json, packini, ...) come from SOURCE/platform/<folder>/.
    private void AddSettings(PackPlatform platform, string packaged, OutputPlan files)
    {
        // A platform without such a folder simply has no settings files. Subfolders are kept:
        // "a/b.json" in it lands at "a/b.json" in the packaged folder.
        string dir = Path.Combine(source, "platform", platform.Folder);
        if (!Directory.Exists(dir)) return;
        foreach (var f in SourceTree.Files(dir, output, source))
        {
            string rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            files.Add(platform.Id, packaged + "/" + rel, File.ReadAllBytes(f), $"settings file '{rel}'");
        }
    }

    /// <summary>
    /// Falls back to "Game" when the file or its "name" is missing, or the name is null or empty. A
    /// name of another type, such as a number, is an error.
    /// </summary>
    private static string ReadGameName(string source)
    {
        string path = Path.Combine(source, "game.json");
        if (!File.Exists(path)) return "Game";
        try
        {
            // Comments and trailing commas are refused here, unlike in bundles.json, because the
            // reader runs with its default options.
            using var doc = System.Text.Json.JsonDocument.Parse(JsonText.WithoutByteOrderMark(File.ReadAllBytes(path)));
            return doc.RootElement.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } s ? s : "Game";
        }
        catch (System.Text.Json.JsonException e) { throw new PackException($"game.json is not valid JSON: {e.Message}"); }
        catch (InvalidOperationException) { throw new PackException("game.json must be an object whose \"name\" is text"); }
    }
}
