/*
 * Builds the Lua source that Prelude.Load compiles and runs with the host log function as its only
 * argument. The fixed core comes first because it declares the table B and its empty values table,
 * which the generated class blocks then fill; the closing return hands B to the host. Each class
 * block is wrapped in do and end, so its locals do not clash with those of the next. Key names in
 * B and the order inside each values entry must match what Prelude reads.
 */
namespace LuaBridge;

/// <summary>The Lua half of the bridge, run once in every environment: error raising, tracebacks, print, value objects.</summary>
internal static class PreludeSource
{
    /// <summary>Receives the host log function; returns the helper table.</summary>
    public static string Build() => Core + ValueClass("Vector2", ["x", "y"], ["0", "0"], true)
        + ValueClass("Vector3", ["x", "y", "z"], ["0", "0", "0"], true)
        + ValueClass("Vector4", ["x", "y", "z", "w"], ["0", "0", "0", "0"], true)
        + ValueClass("Color", ["r", "g", "b", "a"], ["0", "0", "0", "1"], false)
        + "return B\n";

    /// <summary>
    /// The library functions are captured in locals first, because raise needs the real
    /// debug.getupvalue, while the replacement further down returns nil for C functions. The return
    /// hook also fires for other functions, such as sethook and arm themselves, so raise waits
    /// until upvalue 1 of the returning function equals the armed slot, which PushClosure puts
    /// there. Hooks belong to one thread, hence an entry per coroutine, with weak keys. In the
    /// handler, levels 1 to 3 are the handler, error and raise, so a host error's traceback starts
    /// at 4. In textmode, 'bt' becomes 't' and 'b' becomes '', which refuses every chunk.
    /// </summary>
    private const string Core = """
        local hostlog = ...
        local error, type, tostring, select, pcall, setmetatable = error, type, tostring, select, pcall, setmetatable
        local traceback, getinfo, getupvalue = debug.traceback, debug.getinfo, debug.getupvalue
        local sethook, gethook, running = debug.sethook, debug.gethook, coroutine.running
        local concat, format, sqrt = table.concat, string.format, math.sqrt
        local B = {}

        -- Host functions cannot raise Lua errors themselves (that would unwind across host frames). A failing
        -- host function arms a one-shot return hook for its own closure and returns; the hook raises the error
        -- as soon as that closure has returned, at the script's call site. Any hook the script had is restored.
        local armed = setmetatable({}, { __mode = 'k' })
        local raised
        local function raise()
          local thread = running()
          local a = armed[thread]
          if a == nil then return end
          local info = getinfo(2, 'f')
          if info == nil or select(2, getupvalue(info.func, 1)) ~= a[1] then return end
          armed[thread] = nil
          if a[3] then sethook(a[3], a[4], a[5]) else sethook() end
          raised = a[2]
          error(a[2], 0)
        end

        function B.arm(slot, message)
          local h, mask, count = gethook()
          armed[running()] = { slot, message, type(h) == 'function' and h or nil, mask, count }
          sethook(raise, 'r')
        end

        -- Message handler for calls made by the host: the message followed by the script's traceback
        -- (without the frames of the hook that raised a host error).
        function B.handler(m)
          if type(m) ~= 'string' then
            local ok, s = pcall(tostring, m)
            m = ok and s or '(error object is not a string)'
          end
          local level = 2
          if m == raised then level = 4 end
          raised = nil
          return traceback(m, level)
        end

        function B.describe(f)
          local i = getinfo(f, 'S')
          return i.short_src, i.linedefined
        end

        function B.print(...)
          local n = select('#', ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          hostlog(concat(parts, '\t'))
        end

        -- Only text chunks are compiled: Lua does not verify bytecode, and crafted bytecode corrupts the interpreter.
        local rawload, rawloadfile, find = load, loadfile, string.find
        local function textmode(mode) return (mode == nil or find(mode, 't', 1, true)) and 't' or '' end
        function load(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, textmode(mode), ...) end
          return rawload(chunk, name, textmode(mode))
        end
        function loadfile(filename, mode, ...)
          if select('#', ...) > 0 then return rawloadfile(filename, textmode(mode), ...) end
          return rawloadfile(filename, textmode(mode))
        end
        function dofile(filename)
          local f, e = rawloadfile(filename, 't')
          if f == nil then error(e, 2) end
          return f()
        end

        -- Host functions (and the library's C functions) keep their upvalues and locals to themselves: host code
        -- reads them without checking, and the registry holds the bridge's own tables.
        local rawsetupvalue, rawsetlocal = debug.setupvalue, debug.setlocal
        local function native(f) return type(f) == 'function' and getinfo(f, 'S').what == 'C' end
        function debug.getupvalue(f, n)
          if native(f) then return nil end
          return getupvalue(f, n)
        end
        function debug.setupvalue(f, n, v)
          if native(f) then error("bad argument #1 to 'setupvalue' (upvalues of host functions cannot be changed)", 2) end
          return rawsetupvalue(f, n, v)
        end
        function debug.setlocal(a, ...)
          local own = type(a) ~= 'thread' or a == running()
          local level = type(a) == 'thread' and (...) or a
          local info = type(level) == 'number' and (type(a) == 'thread' and getinfo(a, level + (own and 1 or 0), 'S') or getinfo(level + 1, 'S'))
          if info and info.what == 'C' then error("bad argument to 'setlocal' (locals of host functions cannot be changed)", 2) end
          if type(a) ~= 'thread' then return rawsetlocal(a + 1, ...) end
          if own then return rawsetlocal(a, level + 1, select(2, ...)) end
          return rawsetlocal(a, ...)
        end
        function debug.getregistry() error("debug.getregistry is not available to scripts", 2) end

        B.values = {}

        """;

    /// <summary>A value-object class: constructor through the class table, component-wise arithmetic, equality, text.</summary>
    private static string ValueClass(string name, string[] f, string[] defaults, bool isVector)
    {
        // Expands one template per component and joins the results: for Vector2, a sum gives "a.x
        // + b.x, a.y + b.y", and with " and " as separator an equality test gives "a.x == b.x and
        // a.y == b.y".
        string Each(Func<string, string> part, string sep = ", ") => string.Join(sep, f.Select(part));
        string args = string.Join(", ", f);
        // One %g per component, which keeps six significant digits, so the text is rounded: a
        // third prints as 0.333333.
        var fmt = string.Join(", ", f.Select(_ => "%g"));
        // Only the printed text differs for the non-vector class, as in RGBA(1, 0, 0, 1); its
        // __name still uses the class name.
        var text = isVector ? name : "RGBA";
        // Through __index these also work as methods: for a Vector2 of 3 and 4, v:LengthSquared()
        // gives 25 and v:Length() gives 5.
        var length = isVector
            ? $"  function cls.Length(a) return sqrt({Each(c => $"a.{c} * a.{c}", " + ")}) end\n"
              + $"  function cls.LengthSquared(a) return {Each(c => $"a.{c} * a.{c}", " + ")} end\n"
            : "";
        // With two dollar signs, only doubled braces are filled in by C#; single ones are Lua
        // tables. Defaults apply just in __call, through "or": Vector2(5) gives 5 and 0, and
        // Color(1, 0, 0) gets alpha 1. An explicit 0 is kept, because 0 counts as true in Lua.
        // Arithmetic builds a new object and leaves its operands unchanged; it does not clamp, so
        // adding two colors of alpha 1 gives alpha 2. Multiplication takes a number on either
        // side, division only as the divisor. The final entry must stay class first, metatable
        // second, since Prelude.ValueClass reads them by index.
        return $$"""
            do
              local cls = {}
              local mt = { __name = "{{name}}", __index = cls }
              local function new({{args}}) return setmetatable({ {{Each(c => $"{c} = {c}")}} }, mt) end
              mt.__add = function(a, b) return new({{Each(c => $"a.{c} + b.{c}")}}) end
              mt.__sub = function(a, b) return new({{Each(c => $"a.{c} - b.{c}")}}) end
              mt.__mul = function(a, b)
                if type(a) == 'number' then return new({{Each(c => $"a * b.{c}")}}) end
                if type(b) == 'number' then return new({{Each(c => $"a.{c} * b")}}) end
                return new({{Each(c => $"a.{c} * b.{c}")}})
              end
              mt.__div = function(a, b)
                if type(b) == 'number' then return new({{Each(c => $"a.{c} / b")}}) end
                return new({{Each(c => $"a.{c} / b.{c}")}})
              end
              mt.__unm = function(a) return new({{Each(c => $"-a.{c}")}}) end
              mt.__eq = function(a, b) return {{Each(c => $"a.{c} == b.{c}", " and ")}} end
              mt.__tostring = function(a) return format("{{text}}({{fmt}})", {{Each(c => $"a.{c}")}}) end
              function cls.Clone(a) return new({{Each(c => $"a.{c}")}}) end
            {{length}}  setmetatable(cls, { __name = "{{name}} class", __call = function(_, {{args}})
                return new({{string.Join(", ", f.Select((c, i) => $"{c} or {defaults[i]}"))}})
              end })
              B.values.{{name}} = { cls, mt }
            end

            """;
    }
}
