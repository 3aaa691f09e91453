using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;

namespace UIKit;

/// <summary>Draws a scene node inside the UI: a camera of its own renders the node's layer into a texture the size of the widget.</summary>
public sealed class NodeHost : Widget
{
    private Node? cameraNode;
    private Camera? camera;
    private RenderTexture? target;

    /// <summary>The hosted node, or null.</summary>
    public Node? Content { get; private set; }

    /// <summary>Half the world height shown (orthographic size).</summary>
    public float ViewSize { get; set; } = 1;

    /// <summary>Hosts a node drawn on <paramref name="layer"/> (the node and its children are moved to that layer; the main camera should not draw it).</summary>
    public void SetContent(Node node, int layer)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Content = node;
        SetLayer(node, layer);
        cameraNode ??= new Node("NodeHostCamera");
        camera ??= cameraNode.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.Depth = -100;
        Resize();
    }

    private static void SetLayer(Node n, int layer)
    {
        n.Layer = layer;
        for (int i = 0; i < n.Transform.ChildCount; i++) SetLayer(n.Transform.GetChild(i).Node, layer);
    }

    /// <inheritdoc/>
    protected override void OnSizeChanged() => Resize();

    private void Resize()
    {
        if (camera == null) return;
        int w = Math.Max(1, (int)Width), h = Math.Max(1, (int)Height);
        if (target == null || target.Width != w || target.Height != h)
        {
            target?.Destroy();
            target = new RenderTexture(w, h);
            camera.TargetTexture = target;
        }
    }

    /// <inheritdoc/>
    protected internal override void Tick()
    {
        if (camera == null || Content == null || Content.IsDestroyed) return;
        camera.OrthographicSize = ViewSize;
        camera.Transform.Position = Content.Transform.Position + new Vector3(0, 0, -10);
    }

    /// <inheritdoc/>
    protected internal override void Draw(UiPainter painter)
    {
        if (target != null && !target.IsDestroyed) painter.Quad(new Rect(0, 0, Width, Height), target, Color.White);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        cameraNode?.Destroy();
        target?.Destroy();
        base.Dispose();
    }
}
