namespace Engine.Net;

/// <summary>One part of a multipart form: a text field, or binary data with a file name and MIME type.</summary>
public sealed record WebFormPart(string Name, string? Value, byte[]? Data, string? FileName, string? MimeType)
{
    /// <summary>True for a binary (file) part.</summary>
    public bool IsBinary => Data != null;
}
