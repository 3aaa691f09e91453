namespace Engine.Interop;

/// <summary>Access to the system clipboard, supplied by a window backend.</summary>
public interface IClipboardProvider
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
    /// <summary>Puts text on the clipboard.</summary>
    void SetText(string text);
}
