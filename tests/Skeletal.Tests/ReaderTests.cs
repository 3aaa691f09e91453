/*
 * Tests SkeletonReader from both sides: what it builds from the chain file, and how it refuses bad
 * input. Most cases take the Chain text, change a small piece of it and call Read, which reports
 * bad data by throwing SkeletonFormatException with the place in its message. TryRead and LoadFile
 * are held to a different contract: they return null and log one error. Because the edits search
 * for exact text, changing the wording or spacing of Chain can break the tests here.
 */
using Engine;
using Engine.Assets;
using static Skeletal.Tests.TestSkeletons;

namespace Skeletal.Tests;

/// <summary>Reading skeleton files: what a good file gives, and a clear error naming the place for each kind of bad data.</summary>
public sealed class ReaderTests
{
    [Fact]
    public void A_good_file_gives_its_bones_slots_pieces_skins_clips_and_events()
    {
        var data = ReadChain();
        Assert.Equal("chain", data.Name);
        Assert.Equal(new[] { "root", "upper", "lower", "tip" }, data.Bones.Select(b => b.Name)); // parents first
        Assert.Equal("upper", data.FindBone("lower")!.Parent!.Name);
        // The file's slots object lists the cape first, so this order can only come from its
        // "drawOrder" list.
        Assert.Equal(new[] { "body", "cape" }, data.Slots.Select(s => s.Name));                // the draw order
        // The alpha is the last two hex digits of the cape's tint #FFFFFF80, 128 / 255 or about
        // 0.502, compared to three decimals.
        Assert.Equal(0x80 / 255f, data.FindSlot("cape")!.Color.A, 3);
        Assert.Equal("box", data.FindSlot("body")!.SetupPiece!.Name);
        Assert.Equal(new[] { "box", "box-small", "cape" }, data.Pieces.Keys.Order());
        Assert.Equal(1, data.Skins["small"].Count);
        Assert.Equal(new[] { "beat", "empty", "short", "turn" }, data.Clips.Keys.Order());
        Assert.Equal("sword", data.Events["hit"].String);
        var box = data.Sheet.FindRegion("box")!;
        // U1 is 16 / 64 = 0.25. The box touches the top edge of the image, so V1 is 1 and V0 is 1
        // - 8 / 32 = 0.75.
        Assert.Equal((0f, 0.75f, 0.25f, 1f), (box.U0, box.V0, box.U1, box.V1)); // top-left 16x8 of a 64x32 sheet, v up
    }

    [Fact]
    public void Pixels_per_unit_scales_positions_and_sizes_but_not_angles_or_scales()
    {
        // The setting is spliced in right after the name. At 100 pixels per unit, lower's offset
        // of 10 px becomes 0.1 and the 16x8 box becomes 0.16 by 0.08.
        var data = SkeletonReader.Read(Chain.Replace("\"name\": \"chain\",", "\"name\": \"chain\", \"pixelsPerUnit\": 100,"), null);
        var lower = data.FindBone("lower")!;
        Near(0.1f, lower.X, 1e-6f);
        Assert.Equal(2f, lower.ScaleX);
        Assert.Equal(90f, data.FindBone("upper")!.Rotation);
        var box = (SpriteAttachment)data.FindPiece("box")!;
        Near(new System.Numerics.Vector2(0.16f, 0.08f), new System.Numerics.Vector2(box.Width, box.Height), 1e-6f);
        var skeleton = new Skeleton(data);
        // The bounds are the unscaled ones, (90, 0) to (110, 28), divided by 100, which shows that
        // mesh points are scaled along with bones and sprites.
        Assert.True(skeleton.TryGetBounds(out var min, out var max));
        Near(new System.Numerics.Vector2(0.9f, 0), min);
        Near(new System.Numerics.Vector2(1.1f, 0.28f), max);
    }

    /// <summary>
    /// Each row gives a text to find in Chain, its replacement, and a part of the error message
    /// that must result. Places are written as dotted names with indices counted from 0: turning
    /// [2, 180] into [0.5, 180] puts the third rotate key before the second one at 1 s, so the
    /// error points at rotate[2][0], the time of that key. A new row needs a find text that occurs
    /// once, since every occurrence is replaced.
    /// </summary>
    [Theory]
    [InlineData("{", "{ not json", "not valid JSON")]
    [InlineData("\"skeletonFormat\": 1", "\"skeletonFormat\": 2", "skeletonFormat: version 2 is not supported")]
    [InlineData("\"parent\": \"upper\"", "\"parent\": \"uper\"", "bones.lower.parent: unknown bone \"uper\"")]
    [InlineData("\"root\": { \"at\": [100, 0] }", "\"root\": { \"parent\": \"tip\", \"at\": [100, 0] }", "the parents form a loop")]
    [InlineData("\"parent\": \"root\", \"at\": [0, 20]", "\"parnt\": \"root\", \"at\": [0, 20]", "bones.upper: unknown field \"parnt\"")]
    [InlineData("\"root\": { \"at\": [100, 0] }", "\"root\": { \"at\": [\"100\", 0] }", "bones.root.at[0]: expected a number, found a string")]
    [InlineData("\"root\": { \"at\": [100, 0] }", "\"root\": { \"at\": [100] }", "bones.root.at: expected two numbers [a, b]")]
    [InlineData("\"root\": { \"at\": [100, 0] }", "\"root\": { \"at\": [1e39, 0] }", "bones.root.at[0]: must be a finite number")]
    [InlineData("\"bone\": \"upper\", \"shows\"", "\"bone\": \"arm\", \"shows\"", "slots.body.bone: unknown bone \"arm\"")]
    [InlineData("\"shows\": \"box\"", "\"shows\": \"crate\"", "slots.body.shows: unknown piece \"crate\"")]
    [InlineData("\"shows\": \"box\"", "\"shows\": \"cape\"", "slots.body.shows: piece \"cape\" belongs to another slot, not \"body\"")]
    [InlineData("\"drawOrder\": [\"body\", \"cape\"]", "\"drawOrder\": [\"body\"]", "drawOrder: must list all 2 slots, lists 1")]
    [InlineData("\"drawOrder\": [\"body\", \"cape\"]", "\"drawOrder\": [\"body\", \"body\"]", "drawOrder[1]: slot \"body\" is listed twice")]
    [InlineData("\"slot\": \"body\", \"sprite\": { \"region\": \"box\" }", "\"slot\": \"bod\", \"sprite\": { \"region\": \"box\" }", "pieces.box.slot: unknown slot \"bod\"")]
    [InlineData("\"region\": \"cloth\"", "\"region\": \"clth\"", "pieces.cape.mesh.region: unknown sheet region \"clth\"")]
    [InlineData("\"sprite\": { \"region\": \"box\" } },", "\"sprite\": { \"region\": \"box\" }, \"mesh\": { } },", "pieces.box: needs exactly one of \"sprite\" and \"mesh\"")]
    [InlineData("\"cloth\": [32, 0, 32, 32]", "\"cloth\": [32, 0, 33, 32]", "sheet.regions.cloth: rectangle 32,0 33x32 does not lie inside the 64x32 sheet")]
    [InlineData("\"image\": \"chain.png\"", "\"image\": \"../secret.png\"", "sheet.image: \"../secret.png\" must be a relative path")]
    [InlineData("\"image\": \"chain.png\"", "\"image\": \"/etc/chain.png\"", "must be a relative path")]
    [InlineData("[0, 1, 2, 2, 3, 0]", "[0, 1, 2, 2, 3, 9]", "pieces.cape.mesh.triangles[5]: index 9 is not a point (0..3)")]
    [InlineData("[0, 1, 2, 2, 3, 0]", "[0, 1, 2, 2]", "needs three indices per triangle")]
    [InlineData("{ \"upper\": 1 }", "{ \"uppr\": 1 }", "pieces.cape.mesh.points[0][4]: unknown bone \"uppr\"")]
    [InlineData("{ \"upper\": 1 }", "{ \"upper\": -1 }", "a weight must be positive")]
    [InlineData("[110, 0, 1, 1]", "[110, 0, 1]", "pieces.cape.mesh.points[2]: expected [x, y, u, v]")]
    [InlineData("[110, 0, 1, 1]", "[110, 0, 1, 2]", "u and v must lie in 0..1")]
    [InlineData("\"small\": { \"box\": \"box-small\" }", "\"small\": { \"box\": \"cape\" }", "skins.small.box: piece \"cape\" belongs to another slot than \"box\"")]
    [InlineData("\"small\": { \"box\": \"box-small\" }", "\"small\": { \"boxx\": \"box-small\" }", "skins.small.boxx: unknown piece \"boxx\"")]
    [InlineData("{ \"bone\": \"root\", \"translate\"", "{ \"bone\": \"rooot\", \"translate\"", "animations.turn.channels[1].bone: unknown bone \"rooot\"")]
    [InlineData("{ \"slot\": \"body\", \"tint\"", "{ \"slot\": \"bod\", \"tint\"", "animations.turn.channels[3].slot: unknown slot \"bod\"")]
    [InlineData("{ \"slot\": \"body\", \"tint\"", "{ \"bone\": \"root\", \"tint\"", "animations.turn.channels[3]: \"tint\" animates a slot")]
    [InlineData("{ \"bone\": \"root\", \"scale\"", "{ \"bone\": \"root\", \"rotate\": [[0, 1]], \"scale\"", "animations.turn.channels[2]: needs exactly one of")]
    [InlineData("[2, 180]", "[0.5, 180]", "animations.turn.channels[0].rotate[2][0]: 0.5 s comes before the previous key at 1 s")]
    [InlineData("[2, 180]", "[2, 180, 1]", "animations.turn.channels[0].rotate[2][2]: an ease is \"linear\", \"stepped\" or [x1, y1, x2, y2]")]
    [InlineData("[2, 180]", "[2]", "animations.turn.channels[0].rotate[2]: expected [time, angle] or [time, angle, ease]")]
    [InlineData("[1, 90, \"stepped\"]", "[1, 90, \"bouncy\"]", "unknown ease \"bouncy\"")]
    [InlineData("[0.5, 0, 0.5, 1]", "[1.5, 0, 0.5, 1]", "curve x values must lie in 0..1")]
    [InlineData("[1, \"box-small\"]", "[1, \"box-big\"]", "animations.turn.channels[4].shows[1][1]: unknown piece \"box-big\"")]
    [InlineData("[1, \"box-small\"]", "[1, \"cape\"]", "piece \"cape\" belongs to another slot, not \"body\"")]
    [InlineData("[1, [\"cape\", \"body\"]]", "[1, [\"cape\"]]", "animations.turn.channels[5].drawOrder[0][1]: must list all 2 slots, lists 1")]
    [InlineData("[0.5, \"hit\", { \"int\": 7 }]", "[0.5, \"hut\", { \"int\": 7 }]", "animations.beat.events[1][1]: unknown event \"hut\"")]
    [InlineData("[0.5, \"hit\", { \"int\": 7 }]", "[0.5, \"hit\", { \"count\": 7 }]", "animations.beat.events[1][2]: unknown field \"count\"")]
    [InlineData("\"beat\": { \"length\": 1", "\"beat\": { \"length\": 0.5", "animations.beat.length: 0.5 s ends before its last key at 1 s")]
    [InlineData("\"short\": {", "\"beat\": { }, \"short\": {", "animations.beat: defined twice")]
    public void Bad_data_is_a_clear_error_naming_its_place(string find, string replace, string message)
    {
        // If the text were no longer in Chain, Replace would change nothing and the good file
        // would be read; this makes such a stale row fail with a plain reason.
        Assert.Contains(find, Chain);
        // The row that finds "{" swaps the whole file for its replacement, because replacing every
        // brace in Chain would give a different kind of damage.
        var bad = find == "{" ? replace : Chain.Replace(find, replace);
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonReader.Read(bad, null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Damaged_files_only_ever_fail_with_a_format_error()
    {
        // Deterministic damage: cut a span, duplicate one, or swap a token for another kind of value.
        var rng = new Random(1234);
        // Each of these is valid JSON by itself, so a swap can get past the parser and reach the
        // reader's own checks. 1e39 is a legal JSON number but too large for a float.
        string[] swaps = { "null", "\"x\"", "-1", "1e39", "[]", "{}", "[[0]]", "true" };
        int failures = 0;
        for (int i = 0; i < 600; i++)
        {
            var text = Chain;
            int at = rng.Next(text.Length), length = rng.Next(1, 12);
            // A cut near the end is shortened to the text that is left: at the last character only
            // 1 remains, and a longer span would make Remove or Substring throw.
            length = Math.Min(length, text.Length - at);
            // The three kinds of damage take turns, 200 files each.
            text = (i % 3) switch
            {
                0 => text.Remove(at, length),
                1 => text.Insert(at, text.Substring(at, length)),
                _ => text.Remove(at, length).Insert(at, swaps[rng.Next(swaps.Length)]),
            };
            // Only the format error is caught, so any other exception from the reader escapes and
            // fails the test. A file that still reads is accepted, since some edits, such as
            // doubling a space, do no harm.
            try { SkeletonReader.Read(text, null); }
            catch (SkeletonFormatException e) { failures++; Assert.False(string.IsNullOrWhiteSpace(e.Message)); }
        }
        // Without this lower limit the test would also pass if the reader accepted nearly
        // everything.
        Assert.True(failures > 300, $"most damaged files are refused ({failures} of 600)");
    }

    [Fact]
    public void Try_read_logs_one_line_and_returns_nothing()
    {
        using var logs = new LogCapture();
        // The text is valid JSON with the wrong kind of value at the top, so the error has no
        // field to name and gives the place as "skeleton". The name passed in, "hero", appears
        // only in the log line.
        Assert.Null(SkeletonReader.TryRead("[1, 2]", null, "hero"));
        var line = Assert.Single(logs.Entries);
        Assert.Equal(LogType.Error, line.Type);
        Assert.Equal("SKELETAL: cannot read skeleton 'hero': skeleton: expected an object, found an array", line.Message);
    }

    [Fact]
    public void Load_file_reads_the_sheet_image_beside_it_and_fails_cleanly_without_it()
    {
        var dir = Directory.CreateTempSubdirectory("skeletal-").FullName;
        try
        {
            var json = Path.Combine(dir, "chain.json");
            File.WriteAllText(json, Chain);
            // The folder passes through three failures in turn: no image beside the JSON, an image
            // file that cannot be decoded, and no JSON at all. The capture ends with this block,
            // before the load that succeeds.
            using (var logs = new LogCapture())
            {
                Assert.Null(SkeletonReader.LoadFile(json));
                Assert.Contains(logs.Entries, l => l.Message.StartsWith("SKELETAL: cannot load skeleton '") && l.Message.Contains("chain.png"));
                File.WriteAllText(Path.Combine(dir, "chain.png"), "not an image");
                Assert.Null(SkeletonReader.LoadFile(json));
                Assert.Contains(logs.Entries, l => l.Message.Contains("\"chain.png\" is not a PNG or JPEG image"));
                Assert.Null(SkeletonReader.LoadFile(Path.Combine(dir, "missing.json")));
                // Three failed loads must leave exactly three entries, so no failure is logged
                // twice.
                Assert.Equal(3, logs.Entries.Count);
            }

            // Four bytes per pixel for 64x32 pixels, the sheet size that Chain declares.
            var rgba = new byte[64 * 32 * 4];
            File.WriteAllBytes(Path.Combine(dir, "chain.png"), ImageCodec.EncodePng(64, 32, rgba));
            var data = SkeletonReader.LoadFile(json)!;
            Assert.Equal((64, 32), (data.Sheet.Texture!.Width, data.Sheet.Texture.Height));
            // The material must share the sheet's own texture object, not a second one loaded from
            // the same image.
            Assert.Same(data.Sheet.Texture, data.Material.MainTexture);
        }
        finally { Directory.Delete(dir, true); }
    }
}
