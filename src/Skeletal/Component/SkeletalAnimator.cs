// The scene component of a skeleton: each frame it advances its AnimationPlayer (by scaled or unscaled
// frame time, times its own time scale), poses the skeleton in Update, so bone positions are current for
// everything that runs later in the frame, and rebuilds the mesh in LateUpdate, so colour changes made
// during the frame show. The mesh (node-local space, skeleton units) goes into an engine Mesh that the
// node's MeshRenderer draws with the skeleton's material, or its replacement from the override map.
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Render;

namespace Skeletal;

/// <summary>Plays a skeleton on a node: animation tracks, per-frame pose and mesh, time scale, unscaled time and material overrides.</summary>
[TemplateComponent]
public sealed class SkeletalAnimator : Component
{
    private Mesh? drawnMesh;
    private Material? assignedMaterial;
    private SkeletonDefinition? definition;

    /// <summary>The skeleton data shown. Setting it shows that data (at once when the component is awake, else when it wakes, so a node template can set it).</summary>
    public SkeletonDefinition? Definition
    {
        get => definition;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsAwake) Initialize(value);
            else definition = value;
        }
    }
    /// <summary>The posed skeleton, or null before <see cref="Initialize"/>.</summary>
    public Skeleton? Skeleton { get; private set; }
    /// <summary>The animation tracks, or null before <see cref="Initialize"/>.</summary>
    public AnimationPlayer? Player { get; private set; }
    /// <summary>The triangles of the current pose in the node's local space.</summary>
    public SkeletonMesh Mesh { get; } = new();
    /// <summary>The renderer drawing the mesh (the node's <see cref="MeshRenderer"/>), or null before <see cref="Initialize"/>.</summary>
    public MeshRenderer? Renderer { get; private set; }
    /// <summary>Speed of this skeleton's animations; 0 pauses them.</summary>
    public float TimeScale { get; set; } = 1;
    /// <summary>When true, animations advance by unscaled frame time (they keep playing while the game's time scale is 0).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Replacement materials: wherever the keyed material would be drawn, the value is drawn instead.</summary>
    public Dictionary<Material, Material> MaterialOverrides { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The material the mesh is drawn with now: the definition's material, or its override.</summary>
    public Material? DrawMaterial
    {
        get
        {
            if (Definition == null) return null;
            var m = Definition.Material;
            return MaterialOverrides.TryGetValue(m, out var o) ? o : m;
        }
    }

    /// <summary>Makes a node (at the scene root) with a skeletal animator and a mesh renderer showing the skeleton data, posed and meshed in its setup pose so its bounds are known at once.</summary>
    public static SkeletalAnimator CreateNode(SkeletonDefinition definition, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var node = new Node(name ?? definition.Name);
        var animator = node.AddComponent<SkeletalAnimator>();
        animator.Initialize(definition);
        return animator;
    }

    /// <summary>Shows a skeleton definition: a new skeleton in setup pose, empty tracks, and the mesh built at once (a mesh renderer is added to the node if it has none).</summary>
    public void Initialize(SkeletonDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        this.definition = definition;
        Skeleton = new Skeleton(definition);
        Player = new AnimationPlayer(definition);
        Renderer = Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        drawnMesh ??= new Mesh();
        drawnMesh.Name = definition.Name;
        Renderer.Mesh = drawnMesh;
        assignedMaterial = null;
        Mesh.Build(Skeleton);
        MeshChanged();
    }

    /// <summary>Poses the skeleton from the tracks' current times and rebuilds the mesh now, without advancing time.</summary>
    public void ForceRenderUpdate()
    {
        if (Skeleton == null || Player == null) return;
        Pose();
        Mesh.Build(Skeleton);
        MeshChanged();
    }

    /// <summary>Shows the data a template set before the component woke.</summary>
    protected override void Awake()
    {
        if (definition != null && Skeleton == null) Initialize(definition);
    }

    /// <summary>Advances the tracks and poses the skeleton.</summary>
    protected override void Update()
    {
        if (Player == null) return;
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Player.Update(dt * TimeScale);
        Pose();
    }

    /// <summary>Rebuilds the mesh from this frame's pose and colours.</summary>
    protected override void LateUpdate()
    {
        if (Skeleton == null) return;
        Mesh.Build(Skeleton);
        MeshChanged();
    }

    private void Pose()
    {
        Player!.Pose(Skeleton!);
        Skeleton!.ComputeTransforms();
    }

    /// <summary>Frees the drawn mesh.</summary>
    protected override void OnDestroy() => drawnMesh?.Destroy();

    // Hands the rebuilt triangles to the renderer's mesh, and the material when the wanted one changed
    // (so a material the host put on the renderer itself stays until the skeleton's own choice changes).
    private void MeshChanged()
    {
        if (drawnMesh == null || Renderer == null) return;
        drawnMesh.SetVertices(Mesh.Vertices.AsSpan(0, Mesh.VertexCount));
        drawnMesh.SetTriangles(Mesh.Indices.AsSpan(0, Mesh.IndexCount));
        var wanted = DrawMaterial;
        if (!ReferenceEquals(wanted, assignedMaterial))
        {
            Renderer.SharedMaterial = wanted;
            assignedMaterial = wanted;
        }
    }
}
