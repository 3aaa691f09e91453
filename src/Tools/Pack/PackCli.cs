// Verb dispatch and options of the pack tool.
using Microsoft.Extensions.Hosting;

namespace Pack;

/// <summary>The pack tool's command line.</summary>
internal static class PackCli
{
    /// <summary>
    /// Goes to stdout with status 0 when asked for, and to stderr with status 64 after an empty
    /// command line or an unknown verb. The statuses are typed out here, so a change in PackExit
    /// has to be repeated in this text.
    /// </summary>
    private const string Usage = """
        Usage: dotnet run --project src/Tools/Pack -- VERB [options]   (VERB --help for details)

          build SOURCE --out DIR [--platform desktop|android|ios|webgl]... [--if-changed]
          publish DIR --cdn CDN --version N [--sign-key FILE]
          serve --cdn CDN --reply FILE [--port P]
          ui SOURCE --out DIR
          keygen --out FILE

        Exit status: 0 done, 64 bad command line, 65 invalid input, 66 input missing, 70 internal fault,
        73 output cannot be written.
        """;

    /// <summary>
    /// The keys are also the list of verbs: Run refuses a verb that is not here. A new verb needs
    /// an entry here, a case in Run and its options in Options.Parse, since both switches treat a
    /// verb they don't list as "serve".
    /// </summary>
    private static readonly Dictionary<string, string> verbHelp = new()
    {
        ["build"] = """
            build SOURCE --out DIR [--platform desktop|android|ios|webgl]... [--if-changed]
              Packs the game in SOURCE (bundle map SOURCE/bundles.json, scripts SOURCE/src/**.lua, settings files
              SOURCE/platform/<folder>/) into DIR/<folder> for each platform (default: desktop), and every file of it
              into DIR/content/<folder> for publishing. Every platform is checked before anything is replaced: a failed
              build leaves the previous output as it was, and only files the tool wrote are ever deleted. With
              --if-changed nothing is done while the sources and the platforms are those of the last build into DIR
              and its files are unchanged.
            """,
        ["publish"] = """
            publish DIR --cdn CDN --version N [--sign-key FILE]
              Makes CDN/<platform>/vN/ from the built DIR: the remote md5.txt and the bundles changed since the latest
              earlier version (unchanged bundles keep the version they were first published in). Only the platforms
              the last build into DIR made are published; platform folders an earlier build left there are skipped
              and named. All platforms or
              none: when one fails, no platform gets version N. With --sign-key (or the environment variable
              PACK_SIGN_KEY naming the file) each md5.txt is signed into md5.txt.sig with the private key that
              keygen made; without a key the lists are published unsigned, with a warning.
            """,
        ["serve"] = """
            serve --cdn CDN --reply FILE [--port P]
              Serves CDN on http://127.0.0.1:P (default 8090) and answers /api/v1/getVersionInfo with the contents of
              FILE, read again for every request. Prints each request. Ctrl+C stops it.
            """,
        ["ui"] = """
            ui SOURCE --out DIR
              Compiles the UI library source SOURCE (JSON naming images, sounds, files and components) into
              DIR/<name>_fui.bytes and its resource files DIR/<name>_<file>.
            """,
        ["keygen"] = """
            keygen --out FILE
              Makes a key pair for signing resource lists: the private key in FILE (PKCS#8 PEM, readable by its owner
              only; it is refused when FILE exists) and the public key in FILE.pub (one base64 line), which goes into
              deploy.json as "listPublicKey". Keep FILE out of the repository.
            """,
    };

    /// <summary>
    /// Runs one verb and returns the process exit status. Exceptions from parsing the options or
    /// from the verb itself end as one "error:" line on stderr and a status, so the caller needs no
    /// handler for them.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Skeletal.SkeletonAssets.Register();
        if (args.Length == 0) { stderr.WriteLine(Usage); return PackExit.Usage; }
        if (args[0] is "--help" or "-h" or "help") { stdout.WriteLine(Usage); return PackExit.Ok; }
        string verb = args[0];
        if (!verbHelp.TryGetValue(verb, out var help)) { stderr.WriteLine($"error: unknown verb '{verb}'\n{Usage}"); return PackExit.Usage; }
        var rest = args[1..];
        // Looked for before the options are parsed, so help wins over faults in the rest of the
        // line: "build --bogus --help" prints the help and returns 0.
        if (rest.Contains("--help") || rest.Contains("-h")) { stdout.WriteLine(help); return PackExit.Ok; }
        try
        {
            // Checks only option names and that values are present. Missing required options and
            // wrong positional counts show up below, when a verb asks for them.
            var o = Options.Parse(rest, verb);
            switch (verb)
            {
                case "build":
                    var platforms = o.All("--platform");
                    if (platforms.Count == 0) platforms = ["desktop"];
                    // The result is dropped; the call is made so that an id that fails to parse
                    // stops the verb before Build starts, even if it is the last of several.
                    foreach (var id in platforms) PackPlatform.Parse(id, "Game");
                    SourceBuild.Build(o.Single(0, "SOURCE"), o.Required("--out"), platforms, o.Flag("--if-changed"), stdout.WriteLine);
                    return PackExit.Ok;
                case "ui":
                    UiLibraryBuild.Build(o.Single(0, "SOURCE"), o.Required("--out"), stdout.WriteLine);
                    return PackExit.Ok;
                case "keygen":
                    o.NoPositional();
                    ListSigner.Generate(o.Required("--out"), stdout.WriteLine);
                    return PackExit.Ok;
                case "publish":
                    // Only the form is checked: "1.5" or a number too large for an int ends with
                    // status 64, while 0 and negative numbers parse and go on to Publish.
                    if (!int.TryParse(o.Required("--version"), out int version)) throw new PackException("--version must be a whole number", PackExit.Usage);
                    string dir = o.Single(0, "DIR");
                    // The option wins over the environment variable, and a variable set to nothing
                    // counts as not set.
                    string? keyFile = o.Optional("--sign-key") ?? (Environment.GetEnvironmentVariable(ListSigner.KeyVariable) is { Length: > 0 } k ? k : null);
                    // The key is loaded before the Publisher is made, so a key that fails to load
                    // stops the verb before anything is published. With no key the signer is null,
                    // which using accepts.
                    using (var signer = keyFile != null ? ListSigner.Load(keyFile) : null)
                    {
                        if (signer == null) stderr.WriteLine($"warning: the resource lists are published unsigned (no --sign-key or {ListSigner.KeyVariable}): players with a \"listPublicKey\" refuse them");
                        new Publisher(dir, o.Required("--cdn"), stdout.WriteLine, signer).Publish(version);
                    }
                    return PackExit.Ok;
                // Reached only by "serve", the one key of verbHelp without a case of its own.
                default:
                    o.NoPositional();
                    // No option gives 8090; text that is not a number, 0 and 65536 are all refused
                    // with status 64.
                    int port = o.Optional("--port") is { } p ? int.TryParse(p, out var pv) && pv is > 0 and < 65536 ? pv : throw new PackException("--port must be 1..65535", PackExit.Usage) : 8090;
                    // GetResult rethrows the exception itself where Wait or Result would wrap it
                    // in an AggregateException; the catch clauses below depend on that to find the
                    // right status.
                    var (app, address) = DevServer.StartAsync(o.Required("--cdn"), o.Required("--reply"), port, stdout.WriteLine).GetAwaiter().GetResult();
                    stdout.WriteLine($"Serving {Path.GetFullPath(o.Required("--cdn"))} on {address} (version info: {address}{DevServer.VersionInfoPath})");
                    // Blocks until the host is shut down, so the status is returned only then.
                    app.WaitForShutdownAsync().GetAwaiter().GetResult();
                    return PackExit.Ok;
            }
        }
        catch (PackException e)
        {
            // The status is the thrower's choice, 65 unless it names another. This clause has to
            // stay ahead of the general one, which would match too.
            stderr.WriteLine("error: " + e.Message);
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // FileNotFoundException is an IOException as well, so a missing input ends with 66
            // only where the code that needs it throws a PackException saying so.
            stderr.WriteLine("error: " + e.Message);
            return PackExit.CantCreate;
        }
        catch (Exception e)
        {
            // A fault of the tool: one line naming it rather than a crash, and the status scripts can tell apart.
            stderr.WriteLine($"error: internal fault ({e.GetType().Name}): {e.Message}");
            return PackExit.Internal;
        }
    }

    /// <summary>
    /// The arguments after the verb, sorted into positional ones, options with values and flags.
    /// Parse fills it once; the accessors then throw a PackException with the usage status when
    /// what a verb needs is not there.
    /// </summary>
    private sealed class Options
    {
        private readonly List<string> positional = new();
        /// <summary>
        /// Values by option name, in the order given. A list is made only together with its first
        /// value, so none is empty and Optional can take the last element.
        /// </summary>
        private readonly Dictionary<string, List<string>> named = new();
        private readonly HashSet<string> flags = new();

        /// <summary>
        /// Expects a verb already found in verbHelp; any name not listed in the switch gets the
        /// options of "serve".
        /// </summary>
        public static Options Parse(string[] args, string verb)
        {
            var o = new Options();
            var known = verb switch
            {
                "build" => new[] { "--out", "--platform" }, "publish" => ["--cdn", "--version", "--sign-key"], "ui" or "keygen" => ["--out"],
                _ => ["--cdn", "--reply", "--port"],
            };
            var flags = verb == "build" ? new[] { "--if-changed" } : [];
            for (int i = 0; i < args.Length; i++)
            {
                // Only two dashes make an option. "-p 80" becomes two positional arguments, which
                // Single or NoPositional then refuses.
                if (!args[i].StartsWith("--", StringComparison.Ordinal)) { o.positional.Add(args[i]); continue; }
                // Has to come before the check against known, which does not list the flags.
                if (flags.Contains(args[i])) { o.flags.Add(args[i]); continue; }
                // The whole argument is compared, so "--out=dir" is unknown; the value must be the
                // next argument.
                if (!known.Contains(args[i])) throw new PackException($"{verb}: unknown option '{args[i]}' (see {verb} --help)", PackExit.Usage);
                if (i + 1 >= args.Length) throw new PackException($"{verb}: {args[i]} needs a value", PackExit.Usage);
                if (!o.named.TryGetValue(args[i], out var list)) o.named[args[i]] = list = new();
                // Takes the next argument whatever it looks like and steps over it: in "--out
                // --if-changed" the folder is "--if-changed" and the flag is not set.
                list.Add(args[++i]);
            }
            return o;
        }

        /// <summary>
        /// The count must match exactly, so with index 0 both no argument and two arguments are
        /// refused.
        /// </summary>
        public string Single(int index, string what) =>
            positional.Count == index + 1 ? positional[index] : throw new PackException($"expected {what} (see --help)", PackExit.Usage);
        public string Required(string name) => Optional(name) ?? throw new PackException($"{name} is required (see --help)", PackExit.Usage);
        /// <summary>
        /// The last one wins: "--out a --out b" gives b. Only All sees the earlier values.
        /// </summary>
        public string? Optional(string name) => named.TryGetValue(name, out var l) ? l[^1] : null;
        /// <summary>
        /// Repeats are kept, so the same platform given twice is in the list twice.
        /// </summary>
        public List<string> All(string name) => named.TryGetValue(name, out var l) ? l : [];
        public bool Flag(string name) => flags.Contains(name);
        /// <summary>
        /// For verbs that take options only; without this call a stray argument would be ignored
        /// silently.
        /// </summary>
        public void NoPositional()
        {
            if (positional.Count > 0) throw new PackException($"unexpected argument '{positional[0]}' (see --help)", PackExit.Usage);
        }
    }
}
