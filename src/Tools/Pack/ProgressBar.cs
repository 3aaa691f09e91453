// A one-line progress bar on the error stream for long work; silent when the stream is redirected or the work is short.
namespace Pack;

internal sealed class ProgressBar : IDisposable
{
    private readonly string label;
    private readonly int total;
    private readonly bool shown;
    private int lastPercent = -1;

    public ProgressBar(string label, int total)
    {
        this.label = label;
        this.total = Math.Max(1, total);
        shown = total >= 20 && !Console.IsErrorRedirected;
    }

    public void Report(int done)
    {
        if (!shown) return;
        int percent = done * 100 / total;
        if (percent == lastPercent) return;
        lastPercent = percent;
        int filled = percent * 30 / 100;
        Console.Error.Write($"\r{label,-10} [{new string('#', filled)}{new string('.', 30 - filled)}] {percent,3}% ({done}/{total})");
    }

    public void Dispose()
    {
        if (shown && lastPercent >= 0) Console.Error.WriteLine();
    }
}
