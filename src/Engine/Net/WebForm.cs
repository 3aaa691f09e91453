namespace Engine.Net;

/// <summary>The fields of a multipart/form-data POST, sent in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<WebFormPart> parts = new();

    /// <summary>The parts in the order they were added.</summary>
    public IReadOnlyList<WebFormPart> Parts => parts;

    /// <summary>Adds a text field; a null value is sent as empty text.</summary>
    public WebForm AddField(string name, string? value)
    {
        CheckHeaderText(name, nameof(name), allowEmpty: false);
        parts.Add(new WebFormPart(name, value ?? "", null, null, null));
        return this;
    }

    /// <summary>Adds a text field holding a number in invariant form.</summary>
    public WebForm AddField(string name, long value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a binary part with a file name and MIME type (defaults "file.dat" and "application/octet-stream").</summary>
    public WebForm AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckHeaderText(name, nameof(name), allowEmpty: false);
        fileName = string.IsNullOrEmpty(fileName) ? "file.dat" : fileName;
        mimeType = string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType;
        CheckHeaderText(fileName, nameof(fileName), allowEmpty: false);
        CheckHeaderText(mimeType, nameof(mimeType), allowEmpty: false);
        parts.Add(new WebFormPart(name, null, data, fileName, mimeType));
        return this;
    }

    // Names, file names and types end up inside part headers: quotes and line breaks would let a value rewrite them.
    private static void CheckHeaderText(string? text, string parameter, bool allowEmpty)
    {
        if (text == null || (!allowEmpty && text.Length == 0)) throw new ArgumentException("Form field names, file names and MIME types must not be empty.", parameter);
        if (text.AsSpan().IndexOfAny("\"\r\n\0") >= 0) throw new ArgumentException($"'{text}' contains a quote, line break or NUL, which a form part header cannot carry.", parameter);
    }
}
