namespace UIKit;

/// <summary>What the library does with a fetched resource when it lets go of it.</summary>
public enum DestroyPolicy
{
    /// <summary>Destroy it (the library owns it).</summary>
    Destroy,
    /// <summary>Leave it alone (the host owns it).</summary>
    Keep,
}

/// <summary>Supplies an external resource of a library: <paramref name="name"/> without extension, the <paramref name="extension"/>
/// (".png", ".wav", ".bytes"), the expected type; returns the object (texture, sound clip, text asset) or null.</summary>
public delegate object? ResourceLoader(string name, string extension, Type type, out DestroyPolicy policy);
