/*
 * Checks FileUtil against real files under a BootWorld's root. Files fills the Game_Win/maps
 * folder that the listing calls look up as "maps", and the second test covers which reads and
 * writes return null, stay silent or throw.
 */
using GameLib.Tests.Core;

namespace GameLib.Tests.Update;

public class FileUtilTests
{
    private static void Files(BootWorld world, params string[] relative)
    {
        foreach (var r in relative)
        {
            var f = Path.Combine(world.Root, "Game_Win", "maps", r);
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllText(f, r);
        }
    }

    [Fact]
    public void Listings_pick_maps_terrains_and_blocks_by_whole_name_in_reverse_order()
    {
        using var world = new BootWorld();
        // The numbers sit on the edges of the ranges: 1001 and 2998 count as maps while 1000 and
        // 2999 do not, and 101 and 198 count as terrains while 100 and 199 do not.
        Files(world, "1000", "1001", "2998", "2999", "a", "1001.bin", "100", "101", "198", "199", "a_1", "a1", "x.manifest", "sub/deep/2000", "sub/b_2");

        var all = FileUtil.GetDirFiles("maps");
        Assert.Equal(15 - 1, all.Count);
        Assert.DoesNotContain("x.manifest", all);
        // The expected names are filtered from the listing itself, so the check holds whatever
        // order the file system returns.
        Assert.Equal(all.Where(n => n is "1001" or "2998" or "2000").Reverse(), FileUtil.GetMaps("maps"));
        Assert.Equal(all.Where(n => n is "101" or "198").Reverse(), FileUtil.GetTerrains("maps"));
        Assert.Equal(all.Where(n => n is "a_1" or "b_2").Reverse(), FileUtil.GetBlocks("maps"));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.GetDirFiles("absent"));
    }

    [Fact]
    public void File_reads_and_writes_fail_quietly_where_they_should()
    {
        using var world = new BootWorld();
        Assert.Null(FileUtil.LoadFileBytes(Path.Combine(world.Root, "absent.bin")));
        Assert.Null(FileUtil.LoadTexture2D(Path.Combine(world.Root, "absent.png")));
        var text = Path.Combine(world.Root, "new", "folder", "t.txt");
        FileUtil.WriteFile("héllo", text);
        Assert.Equal("héllo", FileUtil.ReadFile(text));
        Assert.Equal("héllo"u8.ToArray(), FileUtil.LoadFileBytes(text));
        // Unlike the text overload above, which creates its folders, this write goes to a folder
        // that does not exist and must simply not throw.
        FileUtil.WriteFile([1, 2, 3], Path.Combine(world.Root, "missing-folder", "b.bin"));
        Assert.Throws<FileNotFoundException>(() => FileUtil.ReadFile(Path.Combine(world.Root, "absent.txt")));

        var png = Path.Combine(world.Root, "i.png");
        File.WriteAllBytes(png, Engine.Assets.ImageCodec.EncodePng(3, 2, new byte[3 * 2 * 4]));
        var texture = FileUtil.LoadTexture2D(png)!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }
}
