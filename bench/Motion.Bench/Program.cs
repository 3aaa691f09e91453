// Frame-level benchmarks of the motion modules, each printing its figure beside a baseline or target
// measured or stated in the same run, and the bytes allocated per steady-state frame.
// Run: dotnet run -c Release --project bench/Motion.Bench [agents|raycasts|animators]
using Engine.Bench.Motion;

Engine.Log.ConsoleEnabled = false;
var only = args.Length > 0 ? args[0] : "";
if (only is "" or "agents") AgentBench.Run();
if (only is "" or "raycasts") RaycastBench.Run();
if (only is "" or "animators") AnimatorBench.Run();
