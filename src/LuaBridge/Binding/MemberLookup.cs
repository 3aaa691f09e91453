using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// __index and __newindex of handles and class tables, as host functions over per-type Lua tables held in upvalues.
/// __index: upvalue 2 maps names to method closures (returned as they are) or to the slot of a getter (run at once),
/// upvalue 3 is the slot of a fallback (element access, nested types) or nil. __newindex: upvalue 2 maps names to
/// the slot of a setter, or false for read-only members; upvalue 3 is the fallback. Reading a property is thus a
/// single call into the host with one table lookup.
/// </summary>
internal sealed unsafe class MemberLookup : HostFunction
{
    private readonly string typeName;
    private readonly bool isStatic;
    private readonly bool isSetter;

    private MemberLookup(string typeName, bool isStatic, bool isSetter)
    {
        this.typeName = typeName;
        this.isStatic = isStatic;
        this.isSetter = isSetter;
        Name = typeName;
    }

    public override string Name { get; }

    /// <summary>Handles: upvalues members, element access.</summary>
    public static MemberLookup InstanceIndex(string typeName) => new(typeName, false, false);
    /// <summary>Handles: upvalues setters, element access.</summary>
    public static MemberLookup InstanceNewIndex(string typeName) => new(typeName, false, true);
    /// <summary>Class tables: upvalues static getters, nested-type resolver.</summary>
    public static MemberLookup StaticIndex(string typeName) => new(typeName, true, false);
    /// <summary>Class tables: upvalues static setters, nil.</summary>
    public static MemberLookup StaticNewIndex(string typeName) => new(typeName, true, true);

    public override int Invoke(LuaEnv env, IntPtr L) => isSetter ? Assign(env, L) : Read(env, L);

    private int Read(LuaEnv env, IntPtr L)
    {
        lua_settop(L, 2);
        lua_pushvalue(L, 2);
        int t = lua_rawget(L, UpvalueIndex(2));
        if (t == TNumber) return env.InvokeSlot(L, lua_tointegerx(L, -1, null));
        if (t != TNil) return 1;
        if (lua_type(L, UpvalueIndex(3)) == TNumber) return env.InvokeSlot(L, lua_tointegerx(L, UpvalueIndex(3), null));
        lua_pushnil(L);
        return 1;
    }

    private int Assign(LuaEnv env, IntPtr L)
    {
        lua_settop(L, 3);
        lua_pushvalue(L, 2);
        int t = lua_rawget(L, UpvalueIndex(2));
        if (t == TNumber) return env.InvokeSlot(L, lua_tointegerx(L, -1, null));
        lua_settop(L, 3);
        var key = LuaStrings.ReadText(L, 2) ?? env.DescribeValue(L, 2);
        var kind = isStatic ? "static member" : "member";
        if (t == TBoolean) throw new ScriptCallException($"{kind} '{key}' of {typeName} is read-only");
        if (lua_type(L, UpvalueIndex(3)) == TNumber) return env.InvokeSlot(L, lua_tointegerx(L, UpvalueIndex(3), null));
        throw new ScriptCallException($"{typeName} has no {kind} '{key}'");
    }
}
