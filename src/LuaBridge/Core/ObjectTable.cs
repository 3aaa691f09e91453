using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// Host objects handed to Lua. Each userdata holds the environment's cookie and a handle id; the id keeps the object
/// alive until Lua collects the userdata. Reference types map to one userdata at a time through a weak-valued cache,
/// so the same object is always the same Lua value; boxed structs get a fresh userdata per push.
/// </summary>
internal sealed unsafe class ObjectTable
{
    private const int UserDataSize = 16;
    private readonly LuaEnv env;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> freeIds = new();
    private object?[] items = new object?[256];
    private int nextId = 1;

    public ObjectTable(LuaEnv env)
    {
        this.env = env;
        Cookie = Random.Shared.NextInt64(1, long.MaxValue);
    }

    /// <summary>Marks userdata made by this environment, so foreign userdata is never read as a handle.</summary>
    public long Cookie { get; }

    /// <summary>Number of host objects currently referenced from Lua.</summary>
    public int Count { get; private set; }

    /// <summary>The object behind the value at <paramref name="idx"/>, or null for anything that is not a live handle of ours.</summary>
    public object? At(IntPtr L, int idx) => lua_type(L, idx) == TUserData ? Get(lua_touserdata(L, idx)) : null;

    private object? Get(void* userdata)
    {
        var p = (long*)userdata;
        if (p == null || p[0] != Cookie) return null;
        long id = p[1];
        return id > 0 && id < items.Length ? items[id] : null;
    }

    public void Push(IntPtr L, object obj)
    {
        if (obj.GetType().IsValueType)
        {
            NewUserData(L, obj, Allocate(obj), cached: false);
            return;
        }
        if (ids.TryGetValue(obj, out int id))
        {
            lua_rawgeti(L, RegistryIndex, env.Prelude.ObjectCache);
            if (lua_rawgeti(L, -1, id) == TUserData)
            {
                Remove(L, -2);
                return;
            }
            lua_settop(L, -3);
            // The old userdata was collected and awaits its finaliser, which frees the old id.
        }
        id = Allocate(obj);
        ids[obj] = id;
        NewUserData(L, obj, id, cached: true);
    }

    /// <summary>Called from the userdata's __gc: drops the handle so the host object can be collected.</summary>
    public void Collected(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData) return;
        var p = (long*)lua_touserdata(L, idx);
        if (p == null || p[0] != Cookie || p[1] <= 0 || p[1] >= items.Length) return;
        int id = (int)p[1];
        // The handle is dead from here, also when a script calls __gc by hand and keeps using the value.
        p[0] = 0;
        var obj = items[id];
        if (obj == null) return;
        items[id] = null;
        freeIds.Push(id);
        Count--;
        if (ids.TryGetValue(obj, out int current) && current == id) ids.Remove(obj);
    }

    private int Allocate(object obj)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : nextId++;
        if (id >= items.Length) Array.Resize(ref items, items.Length * 2);
        items[id] = obj;
        Count++;
        return id;
    }

    private void NewUserData(IntPtr L, object obj, int id, bool cached)
    {
        CheckStack(L, 3);
        var p = (long*)lua_newuserdatauv(L, UserDataSize, 0);
        p[0] = Cookie;
        p[1] = id;
        env.Types.PushMetatable(L, obj.GetType());
        lua_setmetatable(L, -2);
        if (!cached) return;
        lua_rawgeti(L, RegistryIndex, env.Prelude.ObjectCache);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_settop(L, -2);
    }
}
