using System.Numerics;

namespace Engine;

/// <summary>What a camera pass hands to each renderer: the camera and its matrices and viewport for this frame.</summary>
public readonly struct CameraFrame
{
    /// <summary>Creates the frame data of a camera pass.</summary>
    public CameraFrame(Camera camera, Matrix4x4 view, Matrix4x4 viewProjection, Rect viewport, int frame)
    {
        Camera = camera; View = view; ViewProjection = viewProjection; Viewport = viewport; Frame = frame;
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
