/*
 * Tests the root of the widget tree: how it scales a design size to the screen, and how mouse and
 * keyboard input reach widgets. Input is set on the manual source and takes effect when a frame is
 * stepped, so state is checked after a step. Mouse positions count from the bottom of the screen,
 * while UiWorld.Click takes them from the top and converts.
 */
using System.Numerics;
using Engine;

namespace UIKit.Tests;

public class ScreenRootTests
{
    /// <summary>
    /// The factor is the smaller of width / 640 and height / 1280, and the root then spans the
    /// screen divided by it. For 1280x720 that is min(2, 0.5625) = 0.5625, giving a root of 1280 /
    /// 0.5625 = 2275.56 by 1280.
    /// </summary>
    [Theory]
    [InlineData(640, 1280, 1f, 640, 1280)]
    [InlineData(320, 640, 0.5f, 640, 1280)]
    [InlineData(1280, 720, 0.5625f, 2275.5557f, 1280)]
    [InlineData(720, 1280, 1f, 720, 1280)]
    public void Content_is_scaled_to_fit_the_design_resolution(int sw, int sh, float scale, float rootW, float rootH)
    {
        using var w = new UiWorld(sw, sh);
        var root = ScreenRoot.Instance;
        root.SetContentScale(640, 1280);
        Assert.Equal(scale, root.ContentScaleFactor, 4);
        Assert.Equal(rootW, root.Width, 2);
        Assert.Equal(rootH, root.Height, 2);
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_button()
    {
        using var w = new UiWorld(320, 640);
        var root = ScreenRoot.Instance;
        root.SetContentScale(640, 1280);
        var button = new PushButton { Title = "OK" };
        button.SetPosition(100, 200);
        button.SetSize(200, 100);
        root.AddChild(button);
        int clicks = 0;
        button.Clicked += _ => clicks++;

        w.Click(new Vector2(100, 125));         // design (200, 250): inside, scaled by 0.5
        Assert.Equal(1, clicks);
        w.Click(new Vector2(10, 10));           // outside
        Assert.Equal(1, clicks);

        // Press and release are driven by hand here, because Click would leave no chance to check
        // the state between them. Row 125 from the top is 640 - 125 = 515 from the bottom.
        w.Input.MousePosition = new Vector2(100, 640 - 125);
        w.Input.PressButton();
        w.Step();
        Assert.True(button.Pressed);
        Assert.True(Input.IsPointerOverUi);
        // Releasing elsewhere clears the pressed state without raising a click.
        w.Input.MousePosition = new Vector2(300, 10); // dragged off before release
        w.Input.ReleaseButton();
        w.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.Pressed);

        button.Visible = false;
        w.Click(new Vector2(100, 125));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_on_a_label_reaches_the_widget_that_handles_it()
    {
        using var w = new UiWorld(200, 200);
        var panel = new Container();
        panel.SetSize(200, 200);
        var hit = new Placeholder();
        hit.SetSize(200, 200);
        var label = new TextLabel { Text = "press" };
        label.SetSize(200, 200);
        panel.AddChild(hit);
        // The label is added last and covers the panel, so it is on top at the clicked point. It
        // has no handler, so the click must pass up to the panel, and the list shows it arrives
        // there exactly once.
        panel.AddChild(label);
        ScreenRoot.Instance.AddChild(panel);
        var got = new List<Widget>();
        panel.Clicked += x => got.Add(x);
        w.Click(new Vector2(50, 50));
        Assert.Equal([panel], got);
    }

    [Fact]
    public void Focus_goes_to_the_input_box_pressed_and_typing_edits_it()
    {
        using var w = new UiWorld(200, 200);
        var box = new InputBox { MaxLength = 5 };
        box.SetSize(200, 40);
        ScreenRoot.Instance.AddChild(box);
        string? submitted = null;
        box.Submitted += b => submitted = b.Text;
        w.Click(new Vector2(20, 20));
        Assert.Same(box, ScreenRoot.Instance.Focus);
        w.Input.Type("abc");
        w.Step();
        // Backspace turns "abc" into "ab", then d, e and f fill the box to its limit of 5 and g
        // and h are dropped. The newline submits and does not become part of the text.
        w.Input.Type("\bdefgh\n");
        w.Step();
        Assert.Equal("abdef", box.Text);
        Assert.Equal("abdef", submitted);
        // The box ends at y = 40, so this click lands outside it and takes the focus away; later
        // typing must not change the text.
        w.Click(new Vector2(100, 150));
        Assert.Null(ScreenRoot.Instance.Focus);
        w.Input.Type("zz");
        w.Step();
        Assert.Equal("abdef", box.Text);
    }
}
