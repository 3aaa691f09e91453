using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace GameLib;

/// <summary>Deployment settings shipped with the game in "deploy.json" in its packaged folder: the version-info service's base address,
/// the five milestone event codes, the IP-echo service's address, the application's version and the key that signs the resource lists.</summary>
/// <remarks>Every setting has a loopback default, so nothing leaves the machine unless the deployment names its servers.
/// A setting that is missing or malformed keeps its default and is reported on the log.</remarks>
public sealed partial class DeployConfig
{
    /// <summary>File name of the deployment settings in the packaged folder.</summary>
    public const string FileName = "deploy.json";
    /// <summary>Default base address of the version-info service.</summary>
    public const string DefaultVersionInfoBaseUrl = "https://127.0.0.1";
    /// <summary>Default address of the IP-echo service.</summary>
    public const string DefaultIpEchoUrl = "https://127.0.0.1/ip";
    /// <summary>Number of milestone events of the launch.</summary>
    public const int MilestoneCount = 5;
    /// <summary>Default bound of the scripts' memory in MiB: far above what a game's scripts hold, below what takes a machine down.</summary>
    public const int DefaultScriptMemoryMiB = 1024;

    private static readonly string[] defaultMilestoneCodes = ["lnch00", "lnch01", "lnch02", "lnch03", "lnch04"];

    private DeployConfig(string versionInfoBaseUrl, IReadOnlyList<string> milestoneCodes, string ipEchoUrl, string? appVersion = null, string uploadSignKey = "",
        int scriptMemoryMiB = DefaultScriptMemoryMiB, ListKey? listKey = null)
    {
        ListPublicKey = listKey ?? ListKey.None;
        ScriptMemoryMiB = scriptMemoryMiB;
        VersionInfoBaseUrl = versionInfoBaseUrl;
        MilestoneCodes = milestoneCodes;
        IpEchoUrl = ipEchoUrl;
        AppVersion = appVersion;
        UploadSignKey = uploadSignKey;
    }

    /// <summary>The settings every run starts from before its file is read (and keeps when there is none).</summary>
    public static DeployConfig Defaults { get; } = new(DefaultVersionInfoBaseUrl, defaultMilestoneCodes, DefaultIpEchoUrl);

    /// <summary>The settings in force: the current run's, read from the packaged folder when the run began.</summary>
    public static DeployConfig Current => HostRun.Current.Deploy;

    /// <summary>Where the settings file is looked for: the packaged folder of the running platform.</summary>
    public static string FilePath => HostRun.Current.Paths.DeployFilePath;

    /// <summary>Base address of the version-info service (scheme and host, optionally a path).</summary>
    public string VersionInfoBaseUrl { get; }
    /// <summary>The milestone event codes by milestone index (six lower-case letters or digits each).</summary>
    public IReadOnlyList<string> MilestoneCodes { get; }
    /// <summary>Address of the IP-echo service.</summary>
    public string IpEchoUrl { get; }
    /// <summary>The application's version as the game declares it, or null when it declares none (the host's own default applies).</summary>
    public string? AppVersion { get; }

    /// <summary>The screenshot upload's signing constant agreed with the upload service (14 printable ASCII characters); empty when
    /// the deployment names none, and then uploads are refused.</summary>
    public string UploadSignKey { get; }

    /// <summary>Most memory the scripts' Lua environment may hold, in MiB (0: no bound); a script that goes beyond it gets a
    /// "not enough memory" error instead of exhausting the machine.</summary>
    public int ScriptMemoryMiB { get; }

    /// <summary>The public key that verifies the remote resource lists ("listPublicKey"); <see cref="ListKey.None"/> when the
    /// deployment names none.</summary>
    public ListKey ListPublicKey { get; }

    /// <summary>Reads the settings from a file; a missing file gives the defaults, malformed entries keep theirs.</summary>
    public static DeployConfig Load(string path)
    {
        string versionBase = DefaultVersionInfoBaseUrl, ipEcho = DefaultIpEchoUrl;
        IReadOnlyList<string> codes = defaultMilestoneCodes;
        string? appVersion = null;
        string signKey = "";
        int scriptMemory = DefaultScriptMemoryMiB;
        ListKey listKey = ListKey.None;
        if (!File.Exists(path)) return new DeployConfig(versionBase, codes, ipEcho);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var root = doc.RootElement;
            if (root.TryGetProperty("versionInfoBaseUrl", out var v))
                versionBase = ValidUrl(v, path, "versionInfoBaseUrl") ?? versionBase;
            if (root.TryGetProperty("ipEchoUrl", out var ip))
                ipEcho = ValidUrl(ip, path, "ipEchoUrl") ?? ipEcho;
            if (root.TryGetProperty("milestoneEventCodes", out var m))
                codes = ValidCodes(m, path) ?? codes;
            if (root.TryGetProperty("appVersion", out var av))
                appVersion = ValidVersion(av, path);
            if (root.TryGetProperty("uploadSignKey", out var k))
                signKey = ValidSignKey(k, path) ?? signKey;
            if (root.TryGetProperty("scriptMemoryMiB", out var mem))
            {
                if (mem.TryGetInt32(out int mib) && mib is >= 0 and <= 65536) scriptMemory = mib;
                else Engine.Log.Error($"{path}: \"scriptMemoryMiB\" must be a whole number of MiB from 0 (no bound) to 65536; keeping {scriptMemory}");
            }
            if (root.TryGetProperty("listPublicKey", out var lk))
            {
                // A key that does not read still says the publisher signs: every list is refused rather than taken unverified.
                listKey = ListKey.Parse(lk.ValueKind == JsonValueKind.String ? lk.GetString()! : null, out var reason);
                if (reason != null) Engine.Log.Error($"{path}: \"listPublicKey\" is not usable ({reason}); every resource list will be refused");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"{path}: deployment settings unreadable ({e.Message}); using the defaults");
        }
        return new DeployConfig(versionBase, codes, ipEcho, appVersion, signKey, scriptMemory, listKey);
    }

    /// <summary>Reads the current run's settings file again (after a change to it).</summary>
    internal static void Reload() => HostRun.Current.Deploy = Load(FilePath);

    private static string? ValidUrl(JsonElement e, string path, string key)
    {
        if (e.ValueKind == JsonValueKind.String && Uri.TryCreate(e.GetString(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return e.GetString();
        Engine.Log.Error($"{path}: \"{key}\" must be an absolute http or https address; keeping the default");
        return null;
    }

    private static string? ValidVersion(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String && VersionText().IsMatch(e.GetString()!)) return e.GetString();
        Engine.Log.Error($"{path}: \"appVersion\" must be 1 to 32 letters, digits, '.', '-' or '+'; keeping the host's version");
        return null;
    }

    private static string[]? ValidCodes(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == MilestoneCount)
        {
            var codes = e.EnumerateArray().Select(c => c.ValueKind == JsonValueKind.String ? c.GetString()! : "").ToArray();
            if (codes.All(c => EventCode().IsMatch(c))) return codes;
        }
        Engine.Log.Error($"{path}: \"milestoneEventCodes\" must list {MilestoneCount} codes of six lower-case letters or digits; keeping the defaults");
        return null;
    }

    private static string? ValidSignKey(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String && SignKey().IsMatch(e.GetString()!)) return e.GetString();
        Engine.Log.Error($"{path}: \"uploadSignKey\" must be 14 printable ASCII characters; screenshot uploads stay refused");
        return null;
    }

    // \A and \z: "$" would also match before a final line feed.
    [GeneratedRegex(@"\A[\x21-\x7E]{14}\z")]
    private static partial Regex SignKey();

    [GeneratedRegex(@"\A[a-z0-9]{6}\z")]
    private static partial Regex EventCode();

    [GeneratedRegex(@"\A[0-9A-Za-z.+-]{1,32}\z")]
    private static partial Regex VersionText();
}
