// What scripts may do with host members, declared where the members are. The Lua bridge reads these attributes when it
// binds a member: the host's own C# calls are never affected.
namespace Engine;

/// <summary>How a script's path argument is used: read from, or written, created and removed.</summary>
public enum ScriptPathAccess
{
    /// <summary>The member only reads the file or lists the folder: packaged and data folders both qualify.</summary>
    Read,
    /// <summary>The member writes, creates or removes: only the game's writable data folder qualifies.</summary>
    Write,
}

/// <summary>
/// On a string parameter (or a property's value) that names a file or folder: a script's value must lie inside the
/// folders its sandbox allows for that access, or the call is refused with an error naming the member and the path.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class ScriptPathAttribute(ScriptPathAccess access) : Attribute
{
    /// <summary>Read or write.</summary>
    public ScriptPathAccess Access { get; } = access;

    /// <summary>For a name relative to a host folder: the class declaring <see cref="Resolver"/>.</summary>
    public Type? ResolverType { get; init; }

    /// <summary>A public static method of <see cref="ResolverType"/> turning the value into the path the member opens (string to string; null when it names no file, as a web address).</summary>
    public string? Resolver { get; init; }
}

/// <summary>
/// On a type or member: scripts never reach it (not listed, not found by name, nil when read). On a property's setter
/// alone: scripts read the property but cannot assign it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
                | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor
                | AttributeTargets.Event, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute;
