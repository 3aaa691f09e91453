using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using LuaBridge.Bench;

// "json [MiB]" runs the decoding comparison against lua-cjson; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "json") return JsonBenchmark.Run(args.Length > 1 ? int.Parse(args[1]) : 5);
// Reports stay beside this project rather than in the working directory.
var artifacts = Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts");
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, DefaultConfig.Instance.WithArtifactsPath(artifacts));
return 0;
