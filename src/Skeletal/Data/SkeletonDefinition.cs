// Everything a skeleton file describes, read once and shared by every skeleton built from it:
// bones (parents first), slots in setup draw order, the pieces slots show, skins, clips, event kinds
// and the texture sheet.
using Engine;
using Engine.Assets;

namespace Skeletal;

/// <summary>A loaded skeleton file: bones, slots, pieces, skins, animations, events and the texture sheet. Shared by every skeleton built from it; an asset bundles can hold.</summary>
public sealed class SkeletonDefinition : Asset
{
    private readonly Dictionary<string, BoneDefinition> bonesByName;
    private readonly Dictionary<string, SlotDefinition> slotsByName;
    private readonly Dictionary<string, Attachment> pieces;
    private readonly Dictionary<string, SkinDefinition> skins;
    private readonly Dictionary<string, SkeletonClip> clips;
    private readonly Dictionary<string, EventDefinition> events;
    private Material? material;
    private Material? ownMaterial;

    internal SkeletonDefinition(string name, float pixelsPerUnit, BoneDefinition[] bones, SlotDefinition[] slots,
        Dictionary<string, Attachment> pieces, Dictionary<string, SkinDefinition> skins, Dictionary<string, SkeletonClip> clips,
        Dictionary<string, EventDefinition> events, TextureSheet sheet)
    {
        Name = name; PixelsPerUnit = pixelsPerUnit; Bones = bones; Slots = slots;
        this.pieces = pieces; this.skins = skins; this.clips = clips; this.events = events; Sheet = sheet;
        bonesByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        slotsByName = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        foreach (var a in pieces.Values) MaxVertexCount = Math.Max(MaxVertexCount, a.VertexCount);
    }

    /// <summary>Image pixels per skeleton unit; the file's pixel values were divided by it.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Bones, every parent before its children.</summary>
    public IReadOnlyList<BoneDefinition> Bones { get; }
    /// <summary>Slots in setup draw order.</summary>
    public IReadOnlyList<SlotDefinition> Slots { get; }
    /// <summary>Every piece (attachment) by name.</summary>
    public IReadOnlyDictionary<string, Attachment> Pieces => pieces;
    /// <summary>Every skin by name.</summary>
    public IReadOnlyDictionary<string, SkinDefinition> Skins => skins;
    /// <summary>Every animation by name.</summary>
    public IReadOnlyDictionary<string, SkeletonClip> Clips => clips;
    /// <summary>Every event kind by name.</summary>
    public IReadOnlyDictionary<string, EventDefinition> Events => events;
    /// <summary>The texture sheet the attachments are cut from.</summary>
    public TextureSheet Sheet { get; }
    /// <summary>Most vertices any piece has.</summary>
    public int MaxVertexCount { get; }

    /// <summary>The material skeletons of this data draw with: the default sprite shader over the sheet's texture, made on first use; replaceable.</summary>
    public Material Material
    {
        get => material ??= ownMaterial = new Material(Shader.Find(Shader.DefaultSprite)!) { Name = Name + "_Material", MainTexture = Sheet.Texture };
        set => material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The bone of that name, or null.</summary>
    public BoneDefinition? FindBone(string name) => bonesByName.GetValueOrDefault(name);
    /// <summary>The slot of that name, or null.</summary>
    public SlotDefinition? FindSlot(string name) => slotsByName.GetValueOrDefault(name);
    /// <summary>The piece of that name, or null.</summary>
    public Attachment? FindPiece(string name) => pieces.GetValueOrDefault(name);
    /// <summary>The skin of that name, or null.</summary>
    public SkinDefinition? FindSkin(string name) => skins.GetValueOrDefault(name);
    /// <summary>The animation of that name, or null.</summary>
    public SkeletonClip? FindClip(string name) => clips.GetValueOrDefault(name);

    /// <summary>Destroys the material it made (not the sheet texture, which belongs to whoever loaded it).</summary>
    protected override void OnDestroy() => ownMaterial?.Destroy();
}
