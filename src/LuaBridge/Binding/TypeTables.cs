/*
 * Builds the Lua side of each TypeBinding on first request and keeps it as a registry reference,
 * so later requests only push the stored table. A script path starts at a global made by
 * EnsureRoot; each missing key then runs a resolver that pushes a class or a deeper namespace and
 * stores it in the table that was indexed. Members are split between closures and numbered slots,
 * which MemberLookup tells apart when a script reads or assigns. The builders address the Lua
 * stack by absolute index, so the order of pushes and rotations is part of their logic.
 */
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// The Lua tables of one environment that present host types: a metatable per run-time type for object handles,
/// a class table per type for statics and constructors, and lazily filled namespace tables.
/// </summary>
internal sealed unsafe class TypeTables
{
    private readonly LuaEnv env;
    /// <summary>
    /// Registry references by type. Entries are not removed, so invalidating a TypeBinding leaves
    /// the tables already built here unchanged.
    /// </summary>
    private readonly Dictionary<Type, int> metatables = new();
    private readonly Dictionary<Type, int> classes = new();
    /// <summary>
    /// NoRef means not made yet; EnsureShared fills the three together.
    /// </summary>
    private int gcRef = NoRef, toStringRef = NoRef, equalsRef = NoRef;

    public TypeTables(LuaEnv env) => this.env = env;

    /// <summary>Pushes the metatable for handles of run-time type <paramref name="t"/>, building it on first use.</summary>
    public void PushMetatable(IntPtr L, Type t)
    {
        if (!metatables.TryGetValue(t, out int r))
        {
            r = BuildMetatable(L, TypeBinding.For(t));
            metatables[t] = r;
        }
        lua_rawgeti(L, RegistryIndex, r);
    }

    /// <summary>Pushes the class table of <paramref name="t"/> (statics, constructor call, enum values).</summary>
    public void PushClassTable(IntPtr L, Type t)
    {
        if (!classes.TryGetValue(t, out int r))
        {
            r = BuildClass(L, t);
            classes[t] = r;
        }
        lua_rawgeti(L, RegistryIndex, r);
    }

    /// <summary>Adds a global table for a root namespace unless the global is already taken.</summary>
    public void EnsureRoot(IntPtr L, string root)
    {
        CheckStack(L, 4);
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaStrings.Push(L, root);
        // Raw access keeps a metatable on the globals table from running. Only nil counts as free,
        // so a global holding false is left alone.
        if (lua_rawget(L, top + 1) == TNil)
        {
            LuaStrings.Push(L, root);
            PushNamespace(L, root);
            lua_rawset(L, top + 1);
        }
        lua_settop(L, top);
    }

    private int BuildMetatable(IntPtr L, TypeBinding b)
    {
        EnsureShared(L);
        CheckStack(L, 12);
        // Layout while building: the metatable at mt, the "__index" key at mt + 1, the member
        // table at mt + 2 and the setter table at mt + 3.
        int mt = lua_gettop(L) + 1;
        lua_createtable(L, 0, 10);
        SetString(L, mt, "__name"u8, b.Name);

        LuaStrings.Push(L, "__index"u8);
        lua_createtable(L, 0, b.InstanceMethods.Count + b.InstanceAccessors.Count);
        // Methods are stored as closures and getters as slot numbers; MemberLookup relies on that
        // difference to return the first and run the second.
        foreach (var g in b.InstanceMethods) SetClosure(L, mt + 2, ShortName(g.Name), g);
        lua_createtable(L, 0, b.InstanceAccessors.Count);
        AddAccessors(L, b.InstanceAccessors, mt + 2, mt + 3);
        // Turns key, members, setters into setters, key, members. The members and the slot pushed
        // next are then on top as the closure's two upvalues, and the key ends up right below the
        // closure, as lua_rawset requires.
        lua_rotate(L, mt + 1, 1); // the setters wait below the key until __newindex takes them
        PushSlot(L, b.Indexer?.Get);
        env.PushClosure(L, MemberLookup.InstanceIndex(b.Name), upvalues: 2);
        lua_rawset(L, mt);

        LuaStrings.Push(L, "__newindex"u8);
        lua_rotate(L, mt + 1, 1); // key below the setters
        PushSlot(L, b.Indexer?.Set);
        env.PushClosure(L, MemberLookup.InstanceNewIndex(b.Name), upvalues: 2);
        lua_rawset(L, mt);

        SetRef(L, mt, "__gc"u8, gcRef);
        SetRef(L, mt, "__tostring"u8, toStringRef);
        SetRef(L, mt, "__eq"u8, equalsRef);
        if (b.Indexer != null) SetClosure(L, mt, "__len", b.Indexer.Length);
        if (b.CallOperator != null) SetClosure(L, mt, "__call", b.CallOperator);
        foreach (var (metamethod, fn) in b.Operators) SetClosure(L, mt, metamethod, fn);
        lua_settop(L, mt);
        return luaL_ref(L, RegistryIndex);
    }

    private int BuildClass(IntPtr L, Type t)
    {
        var b = TypeBinding.For(t);
        CheckStack(L, 4);
        if (TypeConv.KindOf(t) != ValueKind.ValueObject)
        {
            BuildStatics(L, b, withConstructor: true);
            return luaL_ref(L, RegistryIndex);
        }
        // Vectors and colours: the Lua value class, falling back to the host type's statics (Zero, Dot, Lerp ...).
        lua_rawgeti(L, RegistryIndex, ClassRef(t));
        int cls = lua_gettop(L);
        // The value class must already have a metatable: the write to cls + 1 below relies on it
        // being there.
        lua_getmetatable(L, cls);
        LuaStrings.Push(L, "__index"u8);
        // Names missing from the Lua class are looked up in this statics table. It gets no __call
        // because calling the class consults the class's own metatable, not the table behind
        // __index.
        BuildStatics(L, b, withConstructor: false);
        lua_rawset(L, cls + 1);
        lua_settop(L, cls);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>
    /// Leaves one new class table on top of the stack, with its metatable set.
    /// </summary>
    private void BuildStatics(IntPtr L, TypeBinding b, bool withConstructor)
    {
        CheckStack(L, 10);
        int cls = lua_gettop(L) + 1;
        lua_createtable(L, 0, b.StaticMethods.Count + b.EnumValues.Count);
        // Enum values are plain integer fields, so reading one never reaches the host.
        foreach (var (name, value) in b.EnumValues)
        {
            LuaStrings.Push(L, name);
            lua_pushinteger(L, value);
            lua_rawset(L, cls);
        }
        foreach (var g in b.StaticMethods) SetClosure(L, cls, ShortName(g.Name), g);

        lua_createtable(L, 0, 4);
        int mt = cls + 1;
        SetString(L, mt, "__name"u8, b.Name);
        lua_createtable(L, 0, b.StaticAccessors.Count);
        lua_createtable(L, 0, b.StaticAccessors.Count);
        AddAccessors(L, b.StaticAccessors, mt + 1, mt + 2);

        LuaStrings.Push(L, "__newindex"u8);
        lua_rotate(L, mt + 2, 1); // key below the setters
        // With no fallback upvalue, assigning an unknown name ends in the "has no static member"
        // error.
        env.PushClosure(L, MemberLookup.StaticNewIndex(b.Name), upvalues: 1);
        lua_rawset(L, mt);

        LuaStrings.Push(L, "__index"u8);
        lua_rotate(L, mt + 1, 1); // key below the getters
        // The getters become the lookup's name table and this slot its fallback, so nested types
        // are tried only after static getters miss.
        PushSlot(L, b.NestedTypes.Count > 0 ? NestedResolver(b) : null);
        env.PushClosure(L, MemberLookup.StaticIndex(b.Name), upvalues: 2);
        lua_rawset(L, mt);

        if (withConstructor && b.Constructor != null) SetClosure(L, mt, "__call", b.Constructor);
        lua_settop(L, mt);
        lua_setmetatable(L, cls);
    }

    private HostFunction NestedResolver(TypeBinding b) => new RawHostFunction(b.Name, (env, L) =>
    {
        // Runs as the fallback of the class table's __index, with the table at 1 and the key at 2.
        // Unknown names and keys that are not strings read as nil.
        if (lua_type(L, 2) != TString || !b.NestedTypes.TryGetValue(LuaStrings.Read(L, 2), out var nested))
        {
            lua_pushnil(L);
            return 1;
        }
        return Cache(L, () => PushClassTable(L, nested));
    });

    private void PushNamespace(IntPtr L, string ns)
    {
        CheckStack(L, 4);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 2);
        int mt = lua_gettop(L);
        SetString(L, mt, "__name"u8, ns);
        // For GameLib.LogHelper, the table for "GameLib" misses "LogHelper" and looks up the path
        // "GameLib.LogHelper". A type wins over a namespace of the same path. A miss is not
        // stored, so a type registered later can still be found.
        SetClosure(L, mt, "__index", new RawHostFunction(ns, (env, L) =>
        {
            if (lua_type(L, 2) != TString)
            {
                lua_pushnil(L);
                return 1;
            }
            var path = ns + "." + LuaStrings.Read(L, 2);
            if (LuaBindings.Find(path) is { } type) return Cache(L, () => PushClassTable(L, type));
            if (LuaBindings.IsNamespace(path)) return Cache(L, () => PushNamespace(L, path));
            lua_pushnil(L);
            return 1;
        }));
        lua_setmetatable(L, mt - 1);
    }

    /// <summary>For __index(t, k) resolvers: pushes the value, stores it in t[k] so the next lookup is a plain field, returns it.</summary>
    private static int Cache(IntPtr L, Action push)
    {
        // The stack goes from t, k, v to t, k, v, k, v, and the raw set consumes the last pair,
        // leaving v as the result. The set must be raw, because a class table's __newindex would
        // reject the new name. Index -2 is relative since a failed lookup may have left a nil
        // above the key.
        push();
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    /// <summary>Adds getters to the member table (name to accessor slot) and fills the setter table (name to slot, or false when read-only).</summary>
    private void AddAccessors(IntPtr L, IReadOnlyList<Accessor> accessors, int getters, int setters)
    {
        foreach (var a in accessors)
        {
            if (a.Getter != null)
            {
                LuaStrings.Push(L, a.Name);
                lua_pushinteger(L, env.AllocateSlot(a.Getter));
                lua_rawset(L, getters);
            }
            // Each accessor gets an entry here, even a read-only one: false lets an assignment
            // report "read-only" rather than "no such member".
            LuaStrings.Push(L, a.Name);
            if (a.Setter != null) lua_pushinteger(L, env.AllocateSlot(a.Setter));
            else lua_pushboolean(L, 0);
            lua_rawset(L, setters);
        }
    }

    /// <summary>Functions shared by every handle metatable of this environment.</summary>
    private void EnsureShared(IntPtr L)
    {
        // Each luaL_ref below pops its closure, so the caller's stack is unchanged. One reference
        // stands for all three.
        if (gcRef != NoRef) return;
        env.PushClosure(L, new RawHostFunction("__gc", static (env, L) =>
        {
            env.Objects.Collected(L, 1);
            return 0;
        }, raisesErrors: false));
        gcRef = luaL_ref(L, RegistryIndex);
        env.PushClosure(L, new RawHostFunction("tostring", static (env, L) =>
        {
            var o = env.Objects.At(L, 1);
            // The fallback text also appears when a live object's ToString returns null.
            LuaStrings.Push(L, o?.ToString() ?? "(released host object)");
            return 1;
        }));
        toStringRef = luaL_ref(L, RegistryIndex);
        env.PushClosure(L, new RawHostFunction("==", static (env, L) =>
        {
            var a = env.Objects.At(L, 1);
            var b = env.Objects.At(L, 2);
            // Equality follows the host's Equals, so two handles to equal values compare equal. A
            // released left operand equals nothing; Lua itself settles the case of one handle
            // compared with itself.
            lua_pushboolean(L, a != null && a.Equals(b) ? 1 : 0);
            return 1;
        }));
        equalsRef = luaL_ref(L, RegistryIndex);
    }

    private int ClassRef(Type t)
    {
        var p = env.Prelude;
        if (t == typeof(System.Numerics.Vector2)) return p.Vector2Class;
        if (t == typeof(System.Numerics.Vector3)) return p.Vector3Class;
        if (t == typeof(System.Numerics.Vector4)) return p.Vector4Class;
        // Color is the remaining case, so callers must pass only types whose kind is ValueObject.
        return p.ColorClass;
    }

    /// <summary>
    /// The table index must be absolute, here and in the two setters below, because the key and
    /// value are pushed before it is used.
    /// </summary>
    private void SetClosure(IntPtr L, int table, string name, HostFunction fn)
    {
        LuaStrings.Push(L, name);
        env.PushClosure(L, fn);
        lua_rawset(L, table);
    }

    /// <summary>Pushes the slot of a function called directly by a lookup, or nil.</summary>
    private void PushSlot(IntPtr L, HostFunction? fn)
    {
        // A nil fallback fails MemberLookup's number test, which then returns nil or raises its
        // error.
        if (fn == null) lua_pushnil(L);
        else lua_pushinteger(L, env.AllocateSlot(fn));
    }

    private static void SetString(IntPtr L, int table, ReadOnlySpan<byte> key, string value)
    {
        LuaStrings.Push(L, key);
        LuaStrings.Push(L, value);
        lua_rawset(L, table);
    }

    private static void SetRef(IntPtr L, int table, ReadOnlySpan<byte> key, int reference)
    {
        LuaStrings.Push(L, key);
        lua_rawgeti(L, RegistryIndex, reference);
        lua_rawset(L, table);
    }

    /// <summary>
    /// "GameLib.LogHelper.Log" gives "Log"; a name without a dot comes back whole, since
    /// LastIndexOf returns -1.
    /// </summary>
    private static string ShortName(string name) => name[(name.LastIndexOf('.') + 1)..];
}
