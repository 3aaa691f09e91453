/*
 * Checks the binary form of a library description in both directions. One sample model is written
 * and read back to show that its fields survive, and the same bytes are then damaged in several
 * ways to show that reading fails with a message naming the cause.
 */
using Engine;

namespace UIKit.Tests;

public class LibraryFormatTests
{
    /// <summary>
    /// Builds a new model on each call. The numbers within a rectangle or colour differ from one
    /// another, so swapped fields would be noticed, and the two false flags sit on different
    /// widgets.
    /// </summary>
    private static LibraryModel Sample() => new()
    {
        Name = "demo",
        Entries =
        {
            new EntryModel { Kind = EntryKind.Atlas, Id = "a0", Name = "a0", FileName = "atlas0.png" },
            new EntryModel { Kind = EntryKind.Image, Id = "img", Name = "img", Atlas = "a0", Region = new Rect(1, 2, 3, 4), Border = new(1, 1, 2, 2) },
            new EntryModel
            {
                Kind = EntryKind.Component, Id = "Main", Name = "Main", Size = new(640, 1280),
                Children =
                {
                    new WidgetModel { Type = WidgetType.Text, Name = "t", Text = "启动游戏中...", Frame = new Rect(5, 6, 7, 8), Visible = false, Color = Color.FromBytes(1, 2, 3, 4), AnchorX = Anchor.Stretch },
                    new WidgetModel { Type = WidgetType.Progress, Name = "p", Source = "img", Fill = "img", Value = 3, Max = 9, Touchable = false },
                },
            },
        },
    };

    [Fact]
    public void A_description_survives_writing_and_reading()
    {
        var back = LibraryCodec.Read(LibraryCodec.Write(Sample()));
        Assert.Equal("demo", back.Name);
        Assert.Equal([EntryKind.Atlas, EntryKind.Image, EntryKind.Component], back.Entries.Select(e => e.Kind));
        Assert.Equal(new Rect(1, 2, 3, 4), back.Entries[1].Region);
        var kids = back.Entries[2].Children;
        Assert.Equal(("t", "启动游戏中...", false, Anchor.Stretch), (kids[0].Name, kids[0].Text, kids[0].Visible, kids[0].AnchorX));
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), kids[0].Color);
        Assert.Equal((3f, 9f, false, true), (kids[1].Value, kids[1].Max, kids[1].Touchable, kids[1].Visible));
    }

    /// <summary>
    /// Each row pairs a damage function with a fragment of the expected message. Empty input counts
    /// as bad magic, not as truncation. Byte 4, right after the four magic bytes, carries the
    /// version. The sum 4 + 2 + 2 + 4 + 2 = 14 is the index of an entry's kind, so a change to the
    /// layout ahead of it moves that index. The clones keep the input array unchanged.
    /// </summary>
    public static TheoryData<Func<byte[], byte[]>, string> Broken => new()
    {
        { _ => [], "bad magic" },
        { b => [.. "PNG!"u8, .. b[4..]], "bad magic" },
        { b => b[..(b.Length - 5)], "truncated" },
        { b => [.. b, 0], "trailing" },
        { b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "version 9" },
        { b => { var c = (byte[])b.Clone(); c[4 + 2 + 2 + 4 + 2] = 77; return c; }, "unknown kind 77" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bytes_that_are_not_a_description_are_refused_with_the_reason(Func<byte[], byte[]> damage, string reason)
    {
        // The reason is checked separately because the exception type is the same for all the
        // rows.
        var e = Assert.Throws<LibraryFormatException>(() => LibraryCodec.Read(damage(LibraryCodec.Write(Sample()))));
        Assert.Contains(reason, e.Message);
    }
}
