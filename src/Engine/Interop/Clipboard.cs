namespace Engine.Interop;

/// <summary>The clipboard: the system clipboard when a window backend installed a <see cref="Provider"/>,
/// otherwise (and whenever the system clipboard fails) a value kept in this process.</summary>
public static class Clipboard
{
    private static string text = "";

    /// <summary>The system clipboard, or null (headless).</summary>
    public static IClipboardProvider? Provider { get; set; }

    /// <summary>The clipboard's text ("" when empty); setting null stores "".</summary>
    public static string Text
    {
        get
        {
            if (Provider is not { } p) return text;
            try { return p.GetText() ?? ""; }
            catch (Exception e)
            {
                Log.Warning($"Reading the system clipboard failed: {e.Message}");
                return text;
            }
        }
        set
        {
            text = value ?? "";
            if (Provider is not { } p) return;
            try { p.SetText(text); }
            catch (Exception e) { Log.Warning($"Writing the system clipboard failed: {e.Message}"); }
        }
    }
}
