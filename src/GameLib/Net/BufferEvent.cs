// One connection event handed from the network side to the scripts.
namespace GameLib;

/// <summary>A connection event: a <see cref="Protocal"/> code and its payload.</summary>
public struct BufferEvent
{
    /// <summary>The event code, one of the <see cref="Protocal"/> values.</summary>
    public int key;

    /// <summary>The payload (message body or UTF-8 text), or null.</summary>
    public byte[]? value;

    /// <summary>Creates an event with a code and a payload.</summary>
    public BufferEvent(int key, byte[]? value)
    {
        this.key = key;
        this.value = value;
    }

    /// <inheritdoc/>
    public override readonly string ToString() => $"{key}:{(value == null ? "null" : value.Length + " bytes")}";
}
