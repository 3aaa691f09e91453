/*
 * Runs ScriptSurface.LogMissing with and without an open log file and compares both outputs with
 * ScriptSurface.Missing. The console gets one summary line in either case, and the file, when
 * there is one, also gets a warning per class.
 */
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

/// <summary>Outside development mode a start reports the surface's gaps in one line; the list goes only to the log file.</summary>
public class SurfaceSummaryTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_line_counts_the_gaps_and_the_list_goes_only_to_the_log_file(bool withFile)
    {
        using var world = new BootWorld();
        var file = Path.Combine(world.Root, "player.log");
        if (withFile) Engine.Log.OpenFile(file);
        try { ScriptSurface.LogMissing(); }
        finally { Engine.Log.OpenFile(null); }

        var missing = ScriptSurface.Missing();
        // A gap without a dot is a whole class and the rest are members, so two classes among ten
        // gaps leave eight members.
        int classes = missing.Count(m => !m.Contains('.'));
        // Single also proves that the detailed warnings stay out of the world's log.
        var line = Assert.Single(world.Logs, l => l.Message.StartsWith("script surface: "));
        Assert.Equal(Engine.LogType.Log, line.Type);
        Assert.StartsWith($"script surface: {classes} listed classes and {missing.Count - classes} listed members are not available to scripts yet", line.Message);
        Assert.EndsWith(withFile ? "(the list is in the log file)" : "(run with --dev or --log FILE for the list)", line.Message);
        if (!withFile) return;
        var written = File.ReadAllText(file);
        Assert.Contains(line.Message, written);
        // A member gap is looked up by the part after the dot, a class gap by its full sentence.
        foreach (var gap in missing) Assert.Contains(gap.Contains('.') ? gap[(gap.IndexOf('.') + 1)..] : "class GameLib." + gap + " does not exist", written);
        // Gaps of one class share a line, so the warnings are counted by distinct class names.
        Assert.Equal(missing.Select(m => m.Split('.')[0]).Distinct().Count(), written.Split('\n').Count(l => l.StartsWith("[Warning] script surface: ")));
    }
}
