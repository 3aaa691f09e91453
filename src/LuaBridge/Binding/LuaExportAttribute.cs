namespace LuaBridge;

/// <summary>
/// On a class, struct or enum: the type is part of the script surface, reachable by its namespace path
/// (<c>GameLib.LogHelper</c>). On a member: the member is visible to scripts when its type lists members explicitly.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
                | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor,
    Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>
    /// When true, scripts see only the members marked with this attribute (declared here or in a base class) and the
    /// static <c>Instance</c> property of singletons; otherwise every public member not marked <see cref="LuaHiddenAttribute"/>.
    /// </summary>
    public bool ExplicitMembers { get; set; }
}

/// <summary>Hides a public member (or a whole type from namespace lookup) from scripts.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
                | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor,
    Inherited = false)]
public sealed class LuaHiddenAttribute : Attribute;
