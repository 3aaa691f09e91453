using System.Numerics;
using Engine;
using Engine.Bundles;
using Engine.Render;

namespace UIKit;

/// <summary>Shows a library component on the screen root at the screen position of this component's node (through the main camera).</summary>
[TemplateComponent]
public sealed class WorldUiPanel : Component
{
    /// <summary>Library name.</summary>
    public string LibraryName { get; set; } = "";
    /// <summary>Component name.</summary>
    public string ComponentName { get; set; } = "";
    /// <summary>Point of the component placed on the node, as a share of its size (0.5, 1 = bottom centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 1);
    /// <summary>The shown component, or null before it is created or when it could not be.</summary>
    public Widget? Content { get; private set; }

    /// <summary>Creates the component and puts it on the screen root.</summary>
    protected override void Start()
    {
        Content = UiLibrary.CreateObject(LibraryName, ComponentName);
        if (Content != null) ScreenRoot.Instance.AddChild(Content);
        LateUpdate();
    }

    /// <summary>Follows the node; hidden while the node is behind the camera or there is no camera.</summary>
    protected override void LateUpdate()
    {
        if (Content == null) return;
        var cam = Camera.Main;
        if (cam == null) { Content.Visible = false; return; }
        var sp = cam.WorldToScreenPoint(Transform.Position);
        Content.Visible = sp.Z > 0;
        var root = ScreenRoot.Instance;
        var design = new Vector2(sp.X, Screen.Height - sp.Y) / root.ContentScaleFactor;
        Content.Position = design - Pivot * Content.Size * Content.Scale;
    }

    /// <summary>Disposes the shown component with the panel.</summary>
    protected override void OnDestroy() => Content?.Dispose();
}
