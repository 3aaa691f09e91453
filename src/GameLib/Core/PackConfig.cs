namespace GameLib;

/// <summary>The pack config "packini" shipped in the packaged directory: "|"-separated fields, of which the first is the version-info URL.</summary>
public static class PackConfig
{
    /// <summary>File name of the pack config in the packaged directory.</summary>
    public const string FileName = "packini";

    /// <summary>The version-info URL of a pack config text: the text before the first "|", or the whole text, unchanged.</summary>
    public static string RemoteUrlOf(string text)
    {
        int bar = text.IndexOf('|');
        return bar < 0 ? text : text[..bar];
    }
}
