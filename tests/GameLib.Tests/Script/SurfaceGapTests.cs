/*
 * Keeps the gaps between the surface table and the real classes in step with a checked-in text
 * file, and checks the warnings that report them. ScriptSurface.Missing is the source for both
 * tests; it yields "Class" for an absent class and "Class.Member" for an absent member.
 */
using GameLib.Tests.Core;

namespace GameLib.Tests.Script;

public class SurfaceGapTests
{
    private static readonly string PendingFile = Path.Combine(BootWorld.RepoRoot, "tests", "GameLib.Tests", "Script", "script-surface-pending.txt");

    [Fact]
    public void What_the_surface_lacks_is_exactly_the_checked_in_list_of_later_work()
    {
        // Blank lines and lines starting with # are ignored, so the file can carry notes.
        var pending = File.ReadAllLines(PendingFile).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet();
        var missing = ScriptSurface.Missing();
        var unexpected = missing.Where(m => !pending.Contains(m)).ToList();
        // The check runs both ways: a gap that has been closed fails the test until its line is
        // taken out of the file.
        var arrived = pending.Where(p => !missing.Contains(p)).ToList();
        Assert.True(unexpected.Count == 0 && arrived.Count == 0,
            $"named by the surface table but missing and not pending (misspelt or forgotten?): {string.Join(", ", unexpected)}; "
            + $"pending but present now (remove them from {Path.GetFileName(PendingFile)}): {string.Join(", ", arrived)}");
    }

    [Fact]
    public void Registration_in_development_mode_warns_once_per_class_naming_every_missing_member()
    {
        using var world = new BootWorld();
        // Development mode has to be set before LogMissing, which otherwise writes a single
        // summary line.
        Engine.Application.DevelopmentMode = true;
        ScriptSurface.LogMissing();
        var warnings = world.Logs.Where(l => l.Type == Engine.LogType.Warning && l.Message.StartsWith("script surface: ")).Select(l => l.Message).ToList();
        var missing = ScriptSurface.Missing();
        Assert.Equal(missing.Select(m => m.Split('.')[0]).Distinct().Count(), warnings.Count);
        foreach (var gap in missing)
        {
            var cls = gap.Split('.')[0];
            // For a gap "A.Foo" cls is "A" and member is "Foo"; for a gap "A" member is null and
            // the class name alone is looked for.
            var member = gap.Length > cls.Length ? gap[(cls.Length + 1)..] : null;
            // The space after the class name stops a class from matching a longer name that begins
            // the same way.
            Assert.Contains(warnings, w => w.Contains("GameLib." + cls + " ") && (member == null || w.Contains(member)));
        }
        // First throws if no gap names a member, so this part needs at least one such entry in the
        // list.
        var partial = missing.Where(m => m.Contains('.')).GroupBy(m => m.Split('.')[0]).First();
        Assert.Contains($"script surface: GameLib.{partial.Key} has no {string.Join(", ", partial.Select(m => m[(partial.Key.Length + 1)..]))}; scripts cannot use them", warnings);
    }
}
