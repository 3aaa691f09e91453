namespace GameLib;

/// <summary>Colour of an information line written through <see cref="LogHelper.Log"/>.</summary>
public enum LogColor
{
    /// <summary>No tag: the message is logged unchanged.</summary>
    Default = 0,
    /// <summary>"&lt;color=#00FF00&gt;".</summary>
    Green = 1,
    /// <summary>"&lt;color=#FF0000&gt;".</summary>
    Red = 2,
    /// <summary>"&lt;color=#FFCC00&gt;".</summary>
    Orange = 3,
    /// <summary>The same tag as <see cref="Orange"/>.</summary>
    Yellow = 4,
}
