namespace UIKit;

/// <summary>What a library entry holds.</summary>
public enum EntryKind : byte
{
    /// <summary>A picture: a region of an atlas.</summary>
    Image = 0,
    /// <summary>A frame animation.</summary>
    MovieClip = 1,
    /// <summary>A sound file, fetched through the resource-load function.</summary>
    Sound = 2,
    /// <summary>A component: a tree of widgets.</summary>
    Component = 3,
    /// <summary>A texture atlas file, fetched through the resource-load function.</summary>
    Atlas = 4,
    /// <summary>A bitmap font.</summary>
    Font = 5,
    /// <summary>A vector animation.</summary>
    Swf = 6,
    /// <summary>Any other file, fetched through the resource-load function as text.</summary>
    Misc = 7,
    /// <summary>Anything else.</summary>
    Other = 8,
}
