/*
 * Follows a resource list through DownloadData: text lines become entries in GameResDic, keyed by
 * bundle name, CompareData merges them with the server's list, and UpdateLocalTxt writes them
 * back. The helper LoadLocal puts a list in the hot-update directory and reads it; Merge builds on
 * it and then compares with version 120 from the test server. The table is shared state between
 * these steps, so the local list has to be loaded before the merge. The last tests check the names
 * and sort order of single ResInfo entries.
 */
using Engine;

namespace GameLib.Tests.Update;

/// <summary>Reading, merging and writing the resource lists.</summary>
public class ResourceListTests
{
    /// <summary>
    /// A well-formed digest, so that in the rows using it the bundle name is the sole reason for
    /// rejection.
    /// </summary>
    private const string Digest = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Creates the directory first, because writing a file does not create its folder. The routine
    /// has ended when this returns, whether the read succeeded or not, so callers check the table
    /// and the log.
    /// </summary>
    private static DownloadData LoadLocal(UpdateWorld w, string text)
    {
        Directory.CreateDirectory(w.HotfixDir);
        File.WriteAllText(PathUtil.HotfixPath(GlobalVar.Md5FileName), text);
        var data = new DownloadData();
        w.Run(data.LoadLocalMd5(), "the local list");
        return data;
    }

    [Fact]
    public void Local_list_lines_follow_the_line_format()
    {
        using var w = new UpdateWorld();
        // Fields run name, md5, version, size, type, index, then an optional name; anything after
        // the seventh is ignored. The first line therefore gives version 101, size 4, type 2,
        // index 7 and a null name.
        var data = LoadLocal(w, string.Join("\n",
            "res/a.ab|11111111111111111111111111111111|101|4|2|7",
            "res/a.ab|22222222222222222222222222222222|102|5|3|8",           // listed twice: the first line wins
            "res/five.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|1|2|3",              // five fields: no entry
            "res/seven.ab|77777777777777777777777777777777| 3 | 9 |4|1|sevenname|extra",
            "res/cr.ab|cccccccccccccccccccccccccccccccc|1|2|3|4|crname\r",    // a trailing carriage return stays part of the seventh field
            "res/crnum.ab|dddddddddddddddddddddddddddddddd|1|2|3|4\r",        // around numbers white space is allowed
            "   ",
            ""));

        Assert.Equal(["res/a.ab", "res/seven.ab", "res/cr.ab", "res/crnum.ab"], data.GameResDic.Keys);
        var a = data.GameResDic["res/a.ab"];
        Assert.Equal(("11111111111111111111111111111111", 101, 4, 2, 7, (string?)null), (a.md5, a.ver, a.size, a.rtype, a.index, a.name));
        var seven = data.GameResDic["res/seven.ab"];
        Assert.Equal((3, 9, "sevenname"), (seven.ver, seven.size, seven.name));
        Assert.Equal("crname\r", data.GameResDic["res/cr.ab"].name);
        Assert.Equal(4, data.GameResDic["res/crnum.ab"].index);
        // Lines that are skipped as short, blank or repeated do not count as a failure: success is
        // still logged.
        Assert.Contains("获取本地MD5信息成功!!", w.World.Messages);
    }

    /// <summary>
    /// Unlike a line with too few fields, which is skipped, a bad number ends the read: res/c.ab is
    /// valid but never reaches the table. The error quotes the offending text.
    /// </summary>
    [Fact]
    public void A_number_that_does_not_parse_stops_the_read_and_keeps_what_came_before()
    {
        using var w = new UpdateWorld();
        var data = LoadLocal(w, "res/a.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|1|2|3|4\nres/b.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|x|2|3|4\nres/c.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|1|2|3|4\n");
        Assert.Equal(["res/a.ab"], data.GameResDic.Keys);
        Assert.DoesNotContain("获取本地MD5信息成功!!", w.World.Messages);
        Assert.Contains(w.World.Logs, l => l.Type == LogType.Error && l.Message.Contains("\"x\""));
    }

    /// <summary>
    /// The first seven rows vary the bundle name, the last five the md5, since both fields are
    /// checked. Not every rejected name points outside: "res//a.ab" and "res/./a.ab" resolve inside
    /// the directory and are refused as well.
    /// </summary>
    public static TheoryData<string, string> UnsafeNames => new()
    {
        { "/etc/passwd", Digest }, { "../outside.ab", Digest }, { "res/../../x.ab", Digest }, { "res\\a.ab", Digest }, { "C:x.ab", Digest },
        { "res//a.ab", Digest }, { "res/./a.ab", Digest },
        { "res/a.ab", "" }, { "res/a.ab", "../../m" }, { "res/a.ab", "/tmp/m" }, { "res/a.ab", "..\\m" }, { "res/a.ab", "D:m" },
    };

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void Names_that_would_leave_the_hot_update_directory_are_rejected_with_a_red_line(string bundleName, string md5)
    {
        using var w = new UpdateWorld();
        // The valid second line shows that a rejected entry is dropped alone and the read goes on.
        var data = LoadLocal(w, $"{bundleName}|{md5}|1|2|3|4\nres/ok.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|1|2|3|4\n");
        Assert.Equal(["res/ok.ab"], data.GameResDic.Keys);
        // The log names the bundle even when the md5 was the field at fault.
        Assert.Contains(w.World.Logs, l => l.Message.StartsWith("<color=#FF0000>资源列表", StringComparison.Ordinal) && l.Message.Contains("已忽略：" + bundleName));
    }

    [Fact]
    public void An_unreadable_local_list_leaves_the_table_empty_with_a_red_line()
    {
        using var w = new UpdateWorld();
        var data = new DownloadData();
        w.Run(data.LoadLocalMd5(), "the local list");
        Assert.Empty(data.GameResDic);
        Assert.Contains("<color=#FF0000>获取本地MD5信息失败!!</color>", w.World.Logs.Select(l => l.Message));
        // With no list in either directory, the packaged copy is requested 11 times before the
        // routine gives up, one first try and ten repeats.
        Assert.Equal(11, w.World.CountMessages("====> 发送http请求：" + PathUtil.PackPath("md5.txt")));
    }

    [Fact]
    public void The_local_list_is_found_in_order_this_version_previous_version_plain_then_packaged()
    {
        using var w = new UpdateWorld();
        GlobalVar.NextVersion = 140;
        GlobalVar.LocalVersion = 130;
        GlobalVar.Md5FileName = "md5_140.txt";
        Directory.CreateDirectory(w.HotfixDir);
        File.WriteAllText(Path.Combine(w.PackDir, "md5.txt"), "res/pack.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|1|2|1|0\n");
        string[] order = ["md5_140.txt", "md5_130.txt", "md5.txt"];
        var seen = new List<string>();
        // Adds lists from lowest to highest priority and leaves the earlier ones in place, so each
        // load must prefer the newest over all the others. Pass 3 sees just the packaged list and
        // then writes md5.txt; pass 0 only loads, with all four present.
        for (int i = order.Length; i >= 0; i--)
        {
            var data = new DownloadData();
            w.Run(data.LoadLocalMd5(), "the local list");
            // Each list holds one entry named after its file, so Single also fails if two lists
            // were combined.
            seen.Add(data.GameResDic.Keys.Single());
            if (i > 0) File.WriteAllText(PathUtil.HotfixPath(order[i - 1]), $"res/{order[i - 1]}|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|1|2|2|0\n");
        }
        Assert.Equal(["res/pack.ab", "res/md5.txt", "res/md5_130.txt", "res/md5_140.txt"], seen);
    }

    /// <summary>
    /// A null remote puts nothing on the server, so the fetch fails; an empty string serves an
    /// empty body, which counts as fetched. The version in the URL must equal the one passed to
    /// CompareData.
    /// </summary>
    private static DownloadData Merge(UpdateWorld w, string local, string? remote)
    {
        var data = LoadLocal(w, local);
        if (remote != null) w.Server.Put(UpdateWorld.UrlPath(120, "md5.txt"), System.Text.Encoding.UTF8.GetBytes(remote));
        w.Run(data.CompareData(120), "the merge");
        return data;
    }

    [Fact]
    public void Merge_keeps_unchanged_entries_takes_changed_and_new_ones_and_drops_the_rest()
    {
        using var w = new UpdateWorld();
        var data = Merge(w,
            "res/same.ab|55555555555555555555555555555555|100|4|2|1|localname\nres/changed.ab|00000000000000000000000000000000|100|4|2|1\nres/gone.ab|99999999999999999999999999999999|100|4|2|1\n",
            "res/same.ab|55555555555555555555555555555555|120|9|3|5|remotename\nres/changed.ab|eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee|120|6|3|2\nres/new.ab|ffffffffffffffffffffffffffffffff|120|7|4|3\n");

        Assert.True(data.isDone);
        var same = data.GameResDic["res/same.ab"];
        // With equal digests just the version moves, from 100 to 120. Size 4, type 2, index 1 and
        // the name stay local although the server sent 9, 3, 5 and another name.
        Assert.Equal((120, 4, 2, 1, "localname"), (same.ver, same.size, same.rtype, same.index, same.name));
        // A different digest means different content, so the server's size and type replace the
        // local ones.
        var changed = data.GameResDic["res/changed.ab"];
        Assert.Equal(("eeeeeeeeeeeeeeeeeeeeeeeeeeeeeeee", 120, 6, 3), (changed.md5, changed.ver, changed.size, changed.rtype));
        Assert.Equal(4, data.GameResDic["res/new.ab"].rtype);
        Assert.False(data.GameResDic.ContainsKey("res/gone.ab"));
        Assert.Contains("<color=#FF0000>删除无效资源：res/gone.ab</color>", w.World.Logs.Select(l => l.Message));
    }

    [Theory]
    [InlineData("", true, 0)]                           // fetched but empty: every entry goes
    [InlineData(null, false, 1)]                        // not fetched: the table keeps the local content
    [InlineData("res/a.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|bad|1|3|0\n", false, 1)]    // a bad number: the comparison failed
    public void Merge_outcome_when_the_remote_list_is_empty_missing_or_broken(string? remote, bool done, int left)
    {
        using var w = new UpdateWorld();
        var data = Merge(w, "res/local.ab|aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa|100|4|2|1\n", remote);
        // The count shows that a failed merge does not empty the table, and isDone is what tells a
        // failure from a completed merge.
        Assert.Equal((done, left), (data.isDone, data.GameResDic.Count));
    }

    [Fact]
    public void The_written_list_reads_back_the_same_entries_without_names_and_replaces_the_old_one_whole()
    {
        using var w = new UpdateWorld();
        var data = LoadLocal(w, "res/a.ab|11111111111111111111111111111111|101|4|2|7|name-a\nres/b.ab|22222222222222222222222222222222|-3|0|4|-1\n");
        // A stale temporary file must neither block the write nor survive it; the directory is
        // checked below to hold the list alone.
        File.WriteAllText(PathUtil.HotfixPath(GlobalVar.Md5FileName) + ".tmp", "left over by a killed write");
        data.UpdateLocalTxt();

        // The optional seventh field is not written, and zero and negative numbers come through
        // unchanged.
        Assert.Equal("res/a.ab|11111111111111111111111111111111|101|4|2|7\nres/b.ab|22222222222222222222222222222222|-3|0|4|-1\n", w.LocalList);
        Assert.Equal([GlobalVar.Md5FileName], Directory.GetFiles(w.HotfixDir).Select(Path.GetFileName));
        var again = new DownloadData();
        w.Run(again.LoadLocalMd5(), "the list again");
        // These texts match although the first load carried "name-a", so the comparison cannot
        // show that the name was lost; the next check does.
        Assert.Equal(data.GameResDic.Values.Select(e => e.ToString()), again.GameResDic.Values.Select(e => e.ToString()));
        Assert.All(again.GameResDic.Values, e => Assert.Null(e.name));
    }

    /// <summary>
    /// The folder part is the segment after "res", not the innermost one, and underscores and
    /// extensions go: "res/ui/x_y/c_d.ab" with "m" gives "ui" + "cd" + "_m". Without a folder the
    /// base name stands alone.
    /// </summary>
    [Theory]
    [InlineData("res/font/alimamafy.ab", "d", "fontalimamafy_d")]
    [InlineData("a_b.png.ab", "d", "ab_d")]
    [InlineData("res/ui/x_y/c_d.ab", "m", "uicd_m")]
    public void Browser_file_names_join_folder_and_base_name_with_the_digest(string bundle, string md5, string expected)
    {
        using var w = new UpdateWorld();
        Assert.Equal(expected, ResInfo.WebglNameByBundleMd5(bundle, md5));
        // This constructor derives the name itself, whereas an entry read from a six-field line
        // has a null name.
        Assert.Equal(expected, new ResInfo(bundle, 1, md5, 1, 1, 0).name);
    }

    [Fact]
    public void Entries_sort_by_index_and_after_an_absent_one()
    {
        var list = new List<ResInfo> { new("c", 1, "m", 1, 4, 3), new("a", 1, "m", 1, 4, 1), new("b", 1, "m", 1, 4, 2) };
        list.Sort();
        Assert.Equal(["a", "b", "c"], list.Select(e => e.bundleName));
        // A positive result places any entry after null, as .NET's ordering convention expects.
        Assert.Equal(1, list[0].CompareTo(null));
    }
}
