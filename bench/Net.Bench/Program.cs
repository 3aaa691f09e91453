using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Net.Bench;

// Runs the selected benchmarks, then prints the figures the targets are stated in: the throughput ratio of the
// transport against the plain Socket client of the same run, and the reassembly rate in GB/s.
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

foreach (var summary in summaries)
{
    double Mean(Func<BenchmarkReport, bool> pick) =>
        summary.Reports.Where(r => r.ResultStatistics != null && pick(r)).Select(r => r.ResultStatistics!.Mean).DefaultIfEmpty(double.NaN).First();

    double plain = Mean(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpRoundTripBenchmark.PlainSocket));
    double ours = Mean(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpRoundTripBenchmark.NetTcpSocket));
    double batched = Mean(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpRoundTripBenchmark.PlainSocketBatched));
    if (!double.IsNaN(plain) && !double.IsNaN(ours))
    {
        double perSecond(double ns) => TcpRoundTripBenchmark.Messages / (ns / 1e9);
        Console.WriteLine($"TCP round trip, {TcpRoundTripBenchmark.Messages} x {TcpRoundTripBenchmark.BodySize} B: plain Socket {perSecond(plain):N0} msg/s, NetTcpSocket {perSecond(ours):N0} msg/s, throughput ratio {plain / ours:F2} (target >= 0.70)");
        if (!double.IsNaN(batched))
            Console.WriteLine($"  for reference, plain Socket with 32 KiB batched sends {perSecond(batched):N0} msg/s; NetTcpSocket against it {batched / ours:F2}");
    }

    foreach (var r in summary.Reports.Where(r => r.ResultStatistics != null && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(ReassemblyBenchmark.Reassemble)))
    {
        int body = (int)r.BenchmarkCase.Parameters["BodySize"];
        double gbps = ReassemblyBenchmark.BytesPerOperation(body) / r.ResultStatistics!.Mean; // bytes per ns = GB/s
        Console.WriteLine($"Reassembly, {body} B bodies in 8 KiB chunks: {gbps:F2} GB/s (target >= 1)");
    }
}
