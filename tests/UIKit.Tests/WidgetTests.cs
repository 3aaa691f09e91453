/*
 * Checks widget behaviour without drawing a frame: anchoring, hit testing, meter fractions, text
 * wrapping, rich text and the parent-child tree. Each test sets properties on widgets directly and
 * reads the computed result straight back, so no Step is needed.
 */
using System.Numerics;
using Engine;
using Engine.Assets;

namespace UIKit.Tests;

public class WidgetTests
{
    /// <summary>
    /// The parent grows by 100 on each axis. Start keeps the offset, End moves by the full 100 (10
    /// becomes 110), Center moves by half (10 becomes 60), and Stretch keeps the position and adds
    /// 100 to the size (30 becomes 130).
    /// </summary>
    [Theory]
    [InlineData(Anchor.Start, Anchor.Start, 10, 20, 30, 40)]
    [InlineData(Anchor.End, Anchor.End, 110, 120, 30, 40)]
    [InlineData(Anchor.Center, Anchor.Center, 60, 70, 30, 40)]
    [InlineData(Anchor.Stretch, Anchor.Stretch, 10, 20, 130, 140)]
    public void Anchored_children_follow_their_parent(Anchor ax, Anchor ay, float x, float y, float width, float height)
    {
        using var _ = new UiWorld();
        var parent = new Container();
        parent.SetSize(200, 200);
        var child = new Placeholder { AnchorX = ax, AnchorY = ay };
        child.SetPosition(10, 20);
        child.SetSize(30, 40);
        parent.AddChild(child);
        // Records the size that later changes are measured from, so it has to come after the first
        // SetSize and before the second.
        parent.MarkDesignSize();
        parent.SetSize(300, 300);
        Assert.Equal((x, y, width, height), (child.X, child.Y, child.Width, child.Height));
    }

    /// <summary>
    /// With y pointing down, a clockwise quarter turn moves the 20 by 20 box to x from -20 to 0 and
    /// y from 0 to 20. So (-15, 15) hits, although it lies outside the root's own area, and (15,
    /// 15) no longer does.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 15, 15, true)]
    [InlineData(1, 1, 0, 25, 15, false)]
    [InlineData(2, 2, 0, 35, 35, true)]     // scaled to 40x40
    [InlineData(1, 1, 90, -15, 15, true)]   // turned clockwise about its top-left corner
    [InlineData(1, 1, 90, 15, 15, false)]
    public void Hit_tests_follow_scale_and_rotation(float sx, float sy, float rotation, float px, float py, bool hit)
    {
        using var _ = new UiWorld();
        var root = new Container();
        root.SetSize(100, 100);
        var box = new Placeholder { Scale = new Vector2(sx, sy), Rotation = rotation };
        box.SetSize(20, 20);
        root.AddChild(box);
        Assert.Equal(hit, root.HitTest(new Vector2(px, py)) == box);
    }

    /// <summary>
    /// The fraction is held between 0 and 1, and a zero maximum or a NaN value gives 0 instead of
    /// spreading through the division.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 0.5f)]
    [InlineData(150, 100, 1f)]
    [InlineData(-5, 100, 0f)]
    [InlineData(5, 0, 0f)]
    [InlineData(float.NaN, 100, 0f)]
    public void A_progress_bar_fills_value_over_maximum(float value, float max, float fraction)
    {
        var m = new Meter { Max = max, Value = value };
        Assert.Equal(fraction, m.Fraction);
    }

    [Fact]
    public void Text_wraps_to_its_width_and_keeps_explicit_lines()
    {
        using var _ = new UiWorld();
        var t = new TextLabel { Format = new TextFormat { Size = 20 } };
        t.SetSize(120, 100);
        t.Text = "one two three four five\nsix";
        var lines = t.Lines();
        Assert.True(lines.Count >= 3);
        Assert.Equal("six", lines[^1]);
        Assert.All(lines, l => Assert.True(Font.Default.Measure(l, 20).X <= 120, l));
        // Wrapping drops the space at each break, so joining the lines with spaces restores the
        // words, with the explicit newline also turned into a space.
        Assert.Equal("one two three four five six", string.Join(" ", lines));
        // Without wrapping only the newline splits the text, and the next Lines call already
        // reflects the change.
        t.WordWrap = false;
        Assert.Equal(new[] { "one two three four five", "six" }, t.Lines());
    }

    [Fact]
    public void Rich_text_drops_its_tags()
    {
        var r = new RichLabel { Text = "<color=#FF0000>红</color> and <size=30>big</size> <b>" };
        // Matched tags vanish, while the unclosed b tag stays as literal text.
        Assert.Equal("红 and big <b>", r.PlainText);
    }

    [Fact]
    public void Children_are_found_by_name_and_disposal_detaches()
    {
        var c = new Container();
        var a = c.AddChild(new TextLabel { Name = "a" });
        var b = c.AddChild(new Container { Name = "b" });
        Assert.Same(a, c.GetChild("a"));
        Assert.Null(c.GetChild("zz"));
        // Adding an ancestor to its own descendant would make a cycle, so it is refused.
        Assert.Throws<ArgumentException>(() => b.AsContainer!.AddChild(c));
        // Disposing a container disposes its children too and clears their Parent.
        c.Dispose();
        Assert.True(a.IsDisposed && b.IsDisposed);
        Assert.Null(a.Parent);
    }
}
