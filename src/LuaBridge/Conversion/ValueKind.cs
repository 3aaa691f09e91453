namespace LuaBridge;

/// <summary>How a host type crosses to Lua; decides conversion and overload matching.</summary>
internal enum ValueKind
{
    Boolean,
    Integer,
    Float,
    String,
    Bytes,
    Enum,
    ValueObject,
    Delegate,
    Function,
    Sequence,
    Routine,
    Any,
    HostObject,
    HostStruct,
    Nullable,
}
