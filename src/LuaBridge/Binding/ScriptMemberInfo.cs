namespace LuaBridge;

/// <summary>What kind of member a script sees.</summary>
public enum ScriptMemberKind
{
    /// <summary>A method (all overloads under one name).</summary>
    Method,
    /// <summary>A property or field.</summary>
    Property,
    /// <summary>The constructors, called through the class table.</summary>
    Constructor,
    /// <summary>A named value of an enumeration.</summary>
    EnumValue,
}

/// <summary>One member of a type's script surface, for listing and checking what scripts can reach.</summary>
/// <param name="Name">The name scripts use.</param>
/// <param name="Kind">Method, property or field, constructor, enumeration value.</param>
/// <param name="IsStatic">True when used on the class table rather than on an object.</param>
/// <param name="IsReadOnly">For properties and fields: true when scripts cannot assign it.</param>
/// <param name="Signatures">Parameter lists of methods and constructors ("Log(object message, LogColor color?)").</param>
public sealed record ScriptMemberInfo(string Name, ScriptMemberKind Kind, bool IsStatic, bool IsReadOnly, IReadOnlyList<string> Signatures);
