using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>What a camera pass hands to each renderer: the camera and its matrices and viewport for this frame.</summary>
public readonly struct CameraFrame
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>Creates the frame data of a camera pass.</summary>
    public CameraFrame(Camera camera, Matrix4x4 view, Matrix4x4 viewProjection, Rect viewport, int frame)
    {
        Camera = camera; View = view; ViewProjection = viewProjection; Viewport = viewport; Frame = frame;
        // The view volume's planes (inside where dot(plane, (p, 1)) >= 0), from the columns of world-to-clip.
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1; right = c4 - c1; bottom = c4 + c2; top = c4 - c2; near = c4 + c3; far = c4 - c3;
        var view3 = view;
        ViewForward = new Vector3(view3.M13, view3.M23, view3.M33);
        ViewDepthOffset = view3.M43;
    }

    /// <summary>View-space depth of a world point is dot(point, ViewForward) + ViewDepthOffset.</summary>
    public Vector3 ViewForward { get; }
    /// <summary>See <see cref="ViewForward"/>.</summary>
    public float ViewDepthOffset { get; }

    /// <summary>Distance of a world point along the view direction.</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world, ViewForward) + ViewDepthOffset;

    /// <summary>False when a world-space box lies wholly outside one plane of the view volume.</summary>
    public bool IsVisible(in Bounds box)
    {
        var c = box.Center; var e = box.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e) && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) =>
        p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= 0;

    /// <summary>The world-space box around a local box under a matrix.</summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2);
    }

    /// <summary>The camera drawing.</summary>
    public Camera Camera { get; }
    /// <summary>World to view space.</summary>
    public Matrix4x4 View { get; }
    /// <summary>World to clip space (the pass's <see cref="RenderPass.ViewProjection"/>).</summary>
    public Matrix4x4 ViewProjection { get; }
    /// <summary>The viewport in target pixels (origin bottom left).</summary>
    public Rect Viewport { get; }
    /// <summary>The frame number (<see cref="Graphics.FrameCount"/>).</summary>
    public int Frame { get; }
}

/// <summary>Base of components that draw: sorting layer and order, material, world bounds. Registered for drawing while enabled.</summary>
public abstract class Renderer : Component
{
    private static long nextSequence;
    private static Material? defaultMaterial;
    private string sortingLayerName = SortingLayers.Default;
    private int layerValue;
    private int layerVersion = -1;
    private Material? sharedMaterial;
    private bool ownsMaterial;

    internal RenderRegistry? Registry;
    internal int RegistryIndex = -1;
    internal readonly long Sequence = Interlocked.Increment(ref nextSequence);
    internal int LastDrawnFrame = -1;
    internal long CollectStamp;
    /// <summary>The world position whose distance along the view sorts this renderer (set by <see cref="Prepare"/> implementations that know it; the transform's position otherwise).</summary>
    protected internal Vector3 SortPosition => sortPositionSet ? sortPosition : Transform.Position;
    private Vector3 sortPosition;
    private bool sortPositionSet;

    /// <summary>Records the world position that sorts this renderer this frame (saves reading the transform again).</summary>
    protected void SetSortPosition(Vector3 world) { sortPosition = world; sortPositionSet = true; }

    /// <summary>The material of the default sprite shader that renderers without one use.</summary>
    public static Material DefaultSpriteMaterial => defaultMaterial ??= new Material(Shader.Find(Shader.DefaultSprite)!);

    /// <summary>Name of the sorting layer (see <see cref="SortingLayers"/>); unknown names sort as "Default".</summary>
    public string SortingLayerName
    {
        get => sortingLayerName;
        set { sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.Default : value; layerVersion = -1; }
    }

    /// <summary>Position of the sorting layer in drawing order.</summary>
    public int SortingLayerValue
    {
        get
        {
            if (layerVersion != SortingLayers.Version)
            {
                layerValue = SortingLayers.GetLayerValueFromName(sortingLayerName);
                layerVersion = SortingLayers.Version;
            }
            return layerValue;
        }
    }

    /// <summary>Order inside the sorting layer; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers; null draws with <see cref="DefaultSpriteMaterial"/>.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: reading it first makes a private copy of the shared one, so changes affect only this renderer.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = new Material(sharedMaterial ?? DefaultSpriteMaterial);
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set { sharedMaterial = value; ownsMaterial = true; }
    }

    /// <summary>World-space axis-aligned box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when some camera drew this renderer in the last rendered frame.</summary>
    public bool IsVisible => LastDrawnFrame >= 0 && LastDrawnFrame == Graphics.FrameCount - 1;

    /// <summary>The material used for drawing (shared or own) without copying it, or null for the default.</summary>
    protected Material? DrawMaterial => sharedMaterial;

    /// <summary>The material whose render queue and identity sort this renderer (opaque first, then grouped by material); null for the default.</summary>
    protected internal virtual Material? SortMaterial => sharedMaterial;

    /// <summary>Registers the renderer for drawing; subclasses that override it must call the base.</summary>
    protected override void OnEnable() => RenderRegistry.Current.Add(this);

    /// <summary>Unregisters the renderer; subclasses that override it must call the base.</summary>
    protected override void OnDisable() => Registry?.Remove(this);

    /// <summary>Works out what to draw for a camera (called for every visible renderer before any is drawn); false when there is nothing to draw or it lies outside the view.</summary>
    protected internal abstract bool Prepare(in CameraFrame camera);

    /// <summary>Draws what <see cref="Prepare"/> worked out for the same camera, through the backend's draw calls.</summary>
    protected internal abstract void Draw(IRenderBackend backend, in CameraFrame camera);

    /// <summary>True when all four clip-space points lie outside one side of the view volume.</summary>
    protected static bool OutsideClip(Vector4 a, Vector4 b, Vector4 c, Vector4 d)
    {
        static bool Out(Vector4 a, Vector4 b, Vector4 c, Vector4 d, int axis, float sign)
        {
            static float F(Vector4 v, int axis, float sign) => sign * (axis == 0 ? v.X : axis == 1 ? v.Y : v.Z) - v.W;
            return F(a, axis, sign) > 0 && F(b, axis, sign) > 0 && F(c, axis, sign) > 0 && F(d, axis, sign) > 0;
        }
        for (int axis = 0; axis < 3; axis++)
            if (Out(a, b, c, d, axis, 1) || Out(a, b, c, d, axis, -1)) return true;
        return false;
    }
}
