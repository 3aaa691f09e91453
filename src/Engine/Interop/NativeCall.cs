namespace Engine.Interop;

/// <summary>One call of a native entry point, as recorded by <see cref="NativeHost"/>.</summary>
public sealed record NativeCall(NativeHostKind Host, string EntryPoint, IReadOnlyList<string?> Arguments, int Frame)
{
    /// <inheritdoc/>
    public override string ToString() =>
        $"{Host}.{EntryPoint}({string.Join(", ", Arguments.Select(a => a == null ? "null" : "\"" + a + "\""))})";
}
