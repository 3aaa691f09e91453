using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes of a text or binary file inside a bundle or the built-in resources.</summary>
public sealed class TextAsset : Asset
{
    /// <summary>Creates a text asset over bytes.</summary>
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    /// <summary>The raw bytes.</summary>
    public byte[] Bytes { get; }
    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Bytes.AsSpan(3) : Bytes);
}
