/*
 * Shows that WindowHelper.Start turns the debug console on only when a marker file, here an empty
 * one, exists in the hotfix folder.
 */
using Engine;

namespace GameLib.Tests.Core;

public class WindowHelperTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_marker_file_turns_the_console_on(bool marker)
    {
        using var world = new BootWorld(RuntimePlatform.Android);
        Directory.CreateDirectory(PathUtil.RootHotfixPath);
        if (marker) File.WriteAllText(PathUtil.HotfixPath(WindowHelper.DebugMarkerFile), "");
        WindowHelper.Start();
        Assert.Equal(marker, LogHelper.DebugConsole);
    }
}
