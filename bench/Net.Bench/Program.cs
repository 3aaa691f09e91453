/*
 * Runs the chosen benchmarks and turns their mean times into throughput, latency and reassembly
 * rates. The switcher returns summaries, and the loop looks up the reports it needs in each
 * through Mean. A comparison is printed when both of its sides ran in the same summary, so a
 * filtered run prints just the figures it has data for.
 */
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Net.Bench;

// Runs the selected benchmarks, then prints the figures the targets are stated in: the throughput ratio of the
// transport against the batching plain Socket client of the same run, the round-trip latency of one message at a time
// against a blocking plain Socket, and the reassembly rate in GB/s.
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

foreach (var summary in summaries)
{
    // Returns the mean time of the first matching report in nanoseconds per operation. Reports
    // without statistics are passed over, and NaN means that nothing matched, which the checks
    // below test for.
    double Mean(Func<BenchmarkReport, bool> pick) =>
        summary.Reports.Where(r => r.ResultStatistics != null && pick(r)).Select(r => r.ResultStatistics!.Mean).DefaultIfEmpty(double.NaN).First();

    // The type is compared as well as the name because both TCP benchmark classes have a method
    // called NetTcpSocket.
    double batched = Mean(r => r.BenchmarkCase.Descriptor.Type == typeof(TcpRoundTripBenchmark)
        && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpRoundTripBenchmark.PlainSocketBatched));
    double ours = Mean(r => r.BenchmarkCase.Descriptor.Type == typeof(TcpRoundTripBenchmark)
        && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpRoundTripBenchmark.NetTcpSocket));
    double dropping = Mean(r => r.BenchmarkCase.Descriptor.Type == typeof(TcpRoundTripBenchmark)
        && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpRoundTripBenchmark.PlainSocketBatchedDropping));
    if (!double.IsNaN(batched) && !double.IsNaN(ours))
    {
        // One operation is all 100,000 messages, so a mean of 50,000,000 ns gives 2,000,000 msg/s.
        double perSecond(double ns) => TcpRoundTripBenchmark.Messages / (ns / 1e9);
        // Plain time over transport time equals transport throughput over plain throughput: 40 ms
        // against 50 ms gives 0.80, and more than 1 means NetTcpSocket is faster.
        Console.WriteLine($"TCP throughput, {TcpRoundTripBenchmark.Messages} x {TcpRoundTripBenchmark.BodySize} B round trip: plain Socket with 32 KiB batched sends delivering to the game thread {perSecond(batched):N0} msg/s, " +
            $"NetTcpSocket {perSecond(ours):N0} msg/s, ratio {batched / ours:F2} (target >= 0.80)");
        if (!double.IsNaN(dropping))
            Console.WriteLine($"  for reference, the plain client dropping its bodies on the reader thread {perSecond(dropping):N0} msg/s; NetTcpSocket against it {dropping / ours:F2}");
    }

    double plainTrip = Mean(r => r.BenchmarkCase.Descriptor.Type == typeof(TcpLatencyBenchmark)
        && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpLatencyBenchmark.PlainSocket));
    double ourTrip = Mean(r => r.BenchmarkCase.Descriptor.Type == typeof(TcpLatencyBenchmark)
        && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(TcpLatencyBenchmark.NetTcpSocket));
    if (!double.IsNaN(plainTrip) && !double.IsNaN(ourTrip))
    {
        // An operation is 1,000 round trips, so a mean of 30,000,000 ns is 30 us per trip.
        double us(double ns) => ns / TcpLatencyBenchmark.RoundTrips / 1000;
        Console.WriteLine($"TCP round-trip latency, one 64 B message at a time: plain Socket blocking {us(plainTrip):F1} us, " +
            $"NetTcpSocket polled once per frame {us(ourTrip):F1} us, ratio {plainTrip / ourTrip:F2} (frames per round trip: see the run log)");
    }

    // Reassembly has one report per body size, so this loops over them where Mean would return
    // just the first.
    foreach (var r in summary.Reports.Where(r => r.ResultStatistics != null && r.BenchmarkCase.Descriptor.WorkloadMethod.Name == nameof(ReassemblyBenchmark.Reassemble)))
    {
        int body = (int)r.BenchmarkCase.Parameters["BodySize"];
        // Uses the exact byte count because only whole frames are fed: 16,384 B bodies make 511
        // frames, or 8,374,268 bytes, slightly under 8 MiB.
        double gbps = ReassemblyBenchmark.BytesPerOperation(body) / r.ResultStatistics!.Mean; // bytes per ns = GB/s
        Console.WriteLine($"Reassembly, {body} B bodies in 8 KiB chunks: {gbps:F2} GB/s (target >= 1)");
    }
}
