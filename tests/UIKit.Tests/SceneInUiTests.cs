/*
 * Renders frames on a headless 200 by 200 screen and reads pixels back to check the two ways scene
 * nodes and widgets mix: a node drawn inside a NodeHost widget, and a WorldUiPanel placed over a
 * node in the world. Each test builds its scene in a fresh UiWorld, steps frames so that layout
 * and drawing happen, then compares positions or colours. Screen coordinates count from the top
 * left.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;

namespace UIKit.Tests;

public class SceneInUiTests
{
    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4);
        var px = new Color[16];
        Array.Fill(px, c);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    [Fact]
    public void A_scene_node_is_drawn_inside_its_widget()
    {
        using var w = new UiWorld(200, 200);
        var node = new Node("Hero");
        node.Transform.Position = new Vector3(50, 0, 0);
        node.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Solid(Color.Red), 4); // one world unit
        var host = new NodeHost { ViewSize = 1 };
        host.SetPosition(100, 100);
        host.SetSize(100, 100);
        // The second argument is the layer the node is moved to, which the assertion on node.Layer
        // checks after stepping.
        host.SetContent(node, 20);
        ScreenRoot.Instance.AddChild(host);
        w.Step();
        w.Step();
        Assert.Equal(20, node.Layer);
        // The host covers 100 to 200 on both axes, so this is its centre. Red here shows that the
        // host frames the node even though it stands at x = 50 in the world.
        var inside = w.PixelFromTop(150, 150);
        Assert.True(inside.R > 0.9f && inside.G < 0.1f, $"centre of the host {inside.ToHtmlRgb()}");
        var outside = w.PixelFromTop(50, 50);
        Assert.True(outside.R < 0.1f, $"outside the host {outside.ToHtmlRgb()}");
    }

    [Fact]
    public void A_world_panel_follows_its_node_on_screen()
    {
        using var w = new UiWorld(200, 200);
        var cam = new Node("Cam") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 5;
        var lib = LibrarySource.Compile(w.Source("""
            { "name": "hud", "components": { "Tag": { "size": [20, 10], "children": [
              { "type": "graph", "name": "g", "color": "#00FF00", "x": 0, "y": 0, "width": 20, "height": 10 } ] } } }
            """));
        // The component holds only a plain graph, so a loader that returns nothing is enough.
        UiLibrary.Add(lib.Description, "", (string n, string e, Type t, out DestroyPolicy p) => { p = DestroyPolicy.Keep; return null; });
        var target = new Node("Npc");
        target.Transform.Position = new Vector3(2.5f, 0, 0);       // a quarter of the view right of the centre: x = 150
        var panel = target.AddComponent<WorldUiPanel>();
        panel.LibraryName = "hud";
        panel.ComponentName = "Tag";
        w.Step();
        w.Step();
        Assert.NotNull(panel.Content);
        // The view is 10 units high on 200 pixels, 20 pixels a unit, so the node is at (150, 100).
        // A 20 by 10 panel with its bottom centre there starts at (140, 90).
        Assert.Equal(new Vector2(140, 90), panel.Content!.Position);  // bottom centre on the node's screen point
        var px = w.PixelFromTop(150, 95);
        Assert.True(px.G > 0.9f && px.R < 0.1f, $"panel {px.ToHtmlRgb()}");
        target.Transform.Position = new Vector3(-2.5f, 0, 0);
        w.Step();
        Assert.Equal(new Vector2(40, 90), panel.Content.Position);
    }
}
