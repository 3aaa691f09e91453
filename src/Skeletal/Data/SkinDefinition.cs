// A skin: which pieces stand in for which while it is worn.
namespace Skeletal;

/// <summary>A named look: pieces that stand in for other pieces of the same slot while the skin is worn.</summary>
public sealed class SkinDefinition
{
    private readonly Dictionary<Attachment, Attachment> replacements = new(ReferenceEqualityComparer.Instance);

    internal SkinDefinition(string name) => Name = name;

    /// <summary>Skin name.</summary>
    public string Name { get; }
    /// <summary>Number of replaced pieces.</summary>
    public int Count => replacements.Count;

    /// <summary>The piece shown in place of <paramref name="piece"/> while this skin is worn (the piece itself when not replaced).</summary>
    public Attachment Resolve(Attachment piece) => replacements.GetValueOrDefault(piece, piece);

    internal bool Add(Attachment piece, Attachment replacement) => replacements.TryAdd(piece, replacement);
}
