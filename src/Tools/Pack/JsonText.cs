namespace Pack;

/// <summary>Helpers for the JSON files the tool reads.</summary>
internal static class JsonText
{
    /// <summary>The bytes without a leading UTF-8 byte-order mark (editors on some systems write one; the JSON reader refuses it).</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
}
