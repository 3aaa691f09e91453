/*
 * Assembles the text of one Lua chunk: the fixed Core, a generated block for each value class, and
 * a closing return that hands the helper table B to the host. The order matters, because the class
 * blocks use locals and the B.values table that Core sets up, and Lua accepts a return only as the
 * last statement. Running the chunk replaces functions such as load, io.open and debug.getinfo
 * with wrappers that hold the raw versions as upvalues. The error helpers work together through
 * shared locals: arm takes a message from pending into armed, raise turns it into an error, and
 * handler reads raised to choose the traceback level.
 */
namespace LuaBridge;

/// <summary>The Lua half of the bridge, run once in every environment: error raising, tracebacks, print, value objects.</summary>
internal static class PreludeSource
{
    /// <summary>Receives the host log function, the sandbox's path check, environment reader and temporary-name maker, and the watchdog's re-installer; returns the helper table.</summary>
    public static string Build() => Core + ValueClass("Vector2", ["x", "y"], ["0", "0"], true)
        + ValueClass("Vector3", ["x", "y", "z"], ["0", "0", "0"], true)
        + ValueClass("Vector4", ["x", "y", "z", "w"], ["0", "0", "0", "0"], true)
        + ValueClass("Color", ["r", "g", "b", "a"], ["0", "0", "0", "1"], false)
        + "return B\n";

    /// <summary>
    /// The names on the first line must keep the order in which the host passes its functions.
    /// Library functions are taken into locals before the wrappers replace them, so the helpers go
    /// on using the raw ones. A wrapper adds a stack frame, hence the level shifts: a script's
    /// getinfo(1) becomes getinfo(2), and filename raises at level 3 to blame the wrapper's caller.
    /// textmode reduces 'bt' to 't', so binary chunks are refused. load counts its extra arguments
    /// because an explicit nil environment differs from none. In searchpath, 'a.b' with the
    /// template './?.lua' probes './a/b.lua'.
    /// </summary>
    private const string Core = """
        local hostlog, hostpath, hostgetenv, hosttmpname, rewatch = ...
        local error, type, tostring, select, pcall, setmetatable, pairs = error, type, tostring, select, pcall, setmetatable, pairs
        local traceback, getinfo, getupvalue = debug.traceback, debug.getinfo, debug.getupvalue
        local sethook, gethook, running = debug.sethook, debug.gethook, coroutine.running
        local concat, format, sqrt = table.concat, string.format, math.sqrt
        local B = {}

        -- Host functions cannot raise Lua errors themselves (that would unwind across host frames). A failing
        -- host function arms a one-shot return hook for its own closure and returns; the hook raises the error
        -- as soon as that closure has returned, at the script's call site. Any hook the script had is restored.
        local armed = setmetatable({}, { __mode = 'k' })
        local raised
        -- Puts back the hook a thread had before arming: a script's hook, or the host's own watchdog (a C hook).
        local function restore(thread, a)
          if a[3] then sethook(thread, a[3], a[4], a[5]) else sethook(thread) end
          if a[6] then rewatch(thread) end
        end
        local function raise()
          local thread = running()
          local a = armed[thread]
          if a == nil then return end
          local info = getinfo(2, 'f')
          if info == nil or select(2, getupvalue(info.func, 1)) ~= a[1] then return end
          armed[thread] = nil
          restore(thread, a)
          raised = a[2]
          error(a[2], 0)
        end

        -- The host leaves the failing closure's slot and the message in B.pending and calls arm with arm as the
        -- message handler too: at the deepest C call level the call itself fails, and the handler, which Lua runs one
        -- level deeper still, arms instead. The hook then cannot run at that depth either, so the return fails with
        -- Lua's C stack overflow error (still an error at the call site), and the host disarms before its next call.
        local pending = {}
        B.pending = pending
        function B.arm()
          local slot, message = pending[1], pending[2]
          if slot == nil then return end
          pending[1], pending[2] = nil, nil
          local h, mask, count = gethook()
          armed[running()] = { slot, message, type(h) == 'function' and h or nil, mask, count, h == 'external hook' }
          sethook(raise, 'r')
        end

        function B.disarm()
          for thread, a in pairs(armed) do
            armed[thread] = nil
            restore(thread, a)
          end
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

        -- A file name argument: strings and numbers, as the library takes them; anything else is the library's usual error.
        local function filename(v, fname, n)
          local t = type(v)
          if t == 'number' then return tostring(v) end
          if t ~= 'string' then error(format("bad argument #%d to '%s' (string expected, got %s)", n, fname, t), 3) end
          return v
        end

        -- Only text chunks are compiled: Lua does not verify bytecode, and crafted bytecode corrupts the interpreter.
        -- Files are read only where the sandbox allows (the host resolves '..' and links before it decides).
        local rawload, rawloadfile, find = load, loadfile, string.find
        local function textmode(mode) return (mode == nil or find(mode, 't', 1, true)) and 't' or '' end
        function load(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, textmode(mode), ...) end
          return rawload(chunk, name, textmode(mode))
        end
        function loadfile(file, mode, ...)
          if file ~= nil then
            local p, e = hostpath(filename(file, 'loadfile', 1), false)
            if p == nil then return nil, e end
            file = p
          end
          if select('#', ...) > 0 then return rawloadfile(file, textmode(mode), ...) end
          return rawloadfile(file, textmode(mode))
        end
        function dofile(file)
          if file ~= nil then
            local p, e = hostpath(filename(file, 'dofile', 1), false)
            if p == nil then error(e, 2) end
            file = p
          end
          local f, e = rawloadfile(file, 't')
          if f == nil then error(e, 2) end
          return f()
        end

        -- The rest of io and os: file names through the same check (a refused one fails as a permission error does),
        -- no processes, no exit, and the host's environment only when the sandbox shows it.
        local rawopen, rawlines, rawinput, rawoutput = io.open, io.lines, io.input, io.output
        local rawremove, rawrename, gsub, gmatch = os.remove, os.rename, string.gsub, string.gmatch
        local function unavailable(name, instead)
          return function() error(name .. ' is not available to scripts' .. (instead or ''), 2) end
        end
        function io.open(file, mode)
          local p, e = hostpath(filename(file, 'open', 1), type(mode) == 'string' and find(mode, '[wa+]') ~= nil)
          if p == nil then return nil, e, 13 end
          return rawopen(p, mode)
        end
        function io.lines(file, ...)
          if file == nil then return rawlines(nil, ...) end
          local p, e = hostpath(filename(file, 'lines', 1), false)
          if p == nil then error(e, 2) end
          return rawlines(p, ...)
        end
        local function default(raw, write, fname)
          return function(...)
            local file = ...
            if type(file) ~= 'string' and type(file) ~= 'number' then return raw(...) end
            local p, e = hostpath(filename(file, fname, 1), write)
            if p == nil then error(e, 2) end
            return raw(p)
          end
        end
        io.input = default(rawinput, false, 'input')
        io.output = default(rawoutput, true, 'output')
        io.popen = unavailable('io.popen')
        function os.remove(file)
          local p, e = hostpath(filename(file, 'remove', 1), true)
          if p == nil then return nil, e, 13 end
          return rawremove(p)
        end
        function os.rename(from, to)
          local a, e = hostpath(filename(from, 'rename', 1), true)
          if a == nil then return nil, e, 13 end
          local b, e2 = hostpath(filename(to, 'rename', 2), true)
          if b == nil then return nil, e2, 13 end
          return rawrename(a, b)
        end
        os.tmpname = hosttmpname
        function os.getenv(name) return hostgetenv(filename(name, 'getenv', 1)) end
        os.execute = unavailable('os.execute')
        os.exit = unavailable('os.exit', ' (the host quits the game: Engine.Application.Quit())')
        -- Lua's own searchpath probes any file; this one probes only files scripts may read.
        function package.searchpath(name, path, sep, rep)
          name, path = filename(name, 'searchpath', 1), filename(path, 'searchpath', 2)
          sep, rep = sep or '.', rep or '/'
          if sep ~= '' then name = gsub(name, gsub(sep, '%p', '%%%0'), (gsub(rep, '%%', '%%%%'))) end
          local tried = {}
          for template in gmatch(path, '[^;]+') do
            local file = gsub(template, '%?', (gsub(name, '%%', '%%%%')))
            local p = hostpath(file, false)
            local f = p and rawopen(p, 'r')
            if f then
              f:close()
              return file
            end
            tried[#tried + 1] = "\n\tno file '" .. file .. "'"
          end
          return nil, concat(tried)
        end

        -- Host functions, the library's C functions and these helpers keep their upvalues and locals to themselves:
        -- host code reads them without checking, the helpers share theirs with the error hook and hold the unchecked
        -- library functions, and the registry holds the bridge's own tables.
        local rawsetupvalue, rawsetlocal, rawupvaluejoin = debug.setupvalue, debug.setlocal, debug.upvaluejoin
        local function sealed(info) return info ~= nil and (info.what == 'C' or info.source == '=[host]') end
        local function native(f) return type(f) == 'function' and sealed(getinfo(f, 'S')) end
        function debug.getupvalue(f, n)
          if native(f) then return nil end
          return getupvalue(f, n)
        end
        function debug.setupvalue(f, n, v)
          if native(f) then error("bad argument #1 to 'setupvalue' (upvalues of host functions cannot be changed)", 2) end
          return rawsetupvalue(f, n, v)
        end
        function debug.upvaluejoin(f1, n1, f2, n2)
          if native(f1) or native(f2) then error("bad argument to 'upvaluejoin' (upvalues of host functions cannot be joined)", 2) end
          return rawupvaluejoin(f1, n1, f2, n2)
        end
        function debug.setlocal(a, ...)
          local own = type(a) ~= 'thread' or a == running()
          local level = type(a) == 'thread' and (...) or a
          local info = type(level) == 'number' and (type(a) == 'thread' and getinfo(a, level + (own and 1 or 0), 'S') or getinfo(level + 1, 'S'))
          if sealed(info) then error("bad argument to 'setlocal' (locals of host functions cannot be changed)", 2) end
          if type(a) ~= 'thread' then return rawsetlocal(a + 1, ...) end
          if own then return rawsetlocal(a, level + 1, select(2, ...)) end
          return rawsetlocal(a, ...)
        end
        function debug.getregistry() error("debug.getregistry is not available to scripts", 2) end

        -- A call hook sees every function called, the unchecked library functions these helpers call included:
        -- getinfo leaves out those (and the host's own helper functions), so a script can never hold one.
        local hidden = {
          [rawload] = true, [rawloadfile] = true, [rawopen] = true, [rawlines] = true, [rawinput] = true,
          [rawoutput] = true, [rawremove] = true, [rawrename] = true, [rawsetupvalue] = true, [rawsetlocal] = true,
          [rawupvaluejoin] = true, [getupvalue] = true, [getinfo] = true,
          [hostlog] = true, [hostpath] = true, [hostgetenv] = true, [rewatch] = true,
        }
        function debug.getinfo(a, ...)
          local info
          if type(a) == 'number' then info = getinfo(a + 1, ...)
          elseif type(a) == 'thread' and a == running() and type((...)) == 'number' then info = getinfo(a, (...) + 1, select(2, ...))
          else info = getinfo(a, ...) end
          if info ~= nil and hidden[info.func] then info.func = nil end
          return info
        end

        B.values = {}

        """;

    /// <summary>A value-object class: constructor through the class table, component-wise arithmetic, equality, text.</summary>
    private static string ValueClass(string name, string[] f, string[] defaults, bool isVector)
    {
        // Writes one piece of Lua per component and joins the pieces in the order of f, which is
        // what lets a single template serve two, three or four components. For Vector2, the part
        // "a.{c} + b.{c}" gives "a.x + b.x, a.y + b.y", ready to be the argument list of new. The
        // default separator suits argument lists and table fields; the equality test passes " and
        // " and the length sums pass " + ", since there the pieces form one expression.
        string Each(Func<string, string> part, string sep = ", ") => string.Join(sep, f.Select(part));
        // The same list serves as the parameters of both new and __call, "x, y, z" for Vector3, so
        // the order of f is the order in which scripts pass the components. The text goes into the
        // Lua source unquoted, so every entry has to be a valid Lua identifier, and one that does
        // not hide a name used inside those functions, such as mt, new or setmetatable.
        string args = string.Join(", ", f);
        // One "%g" per component, "%g, %g" for Vector2, because string.format raises an error when
        // a specifier has no argument; the matching arguments come from Each over the same f, so
        // the two counts agree. %g keeps six significant digits and drops trailing zeros:
        // 0.1234567 prints as 0.123457 and 1.0 as 1. The printed text is therefore meant for
        // reading and may not give back the exact component values.
        var fmt = string.Join(", ", f.Select(_ => "%g"));
        // Affects only what tostring shows: Color(1, 0, 0) prints as "RGBA(1, 0, 0, 1)", while its
        // __name and its key in B.values stay "Color". Lua's tostring prefers __tostring to
        // __name, so the two may differ. A further class built with isVector false would print as
        // RGBA too, whatever its name.
        var text = isVector ? name : "RGBA";
        // Only vectors get the length methods; for a vector (3, 4) LengthSquared returns 3 * 3 + 4
        // * 4 = 25 and Length returns 5. Scripts can call them as v:Length(), because instances
        // look up missing keys in cls. The strings carry their own indentation and line ends since
        // the template places them at the start of a line, directly before the setmetatable call:
        // without the final newline that call would run on behind the last function, and for Color
        // the empty text leaves the call alone on its line.
        var length = isVector
            ? $"  function cls.Length(a) return sqrt({Each(c => $"a.{c} * a.{c}", " + ")}) end\n"
              + $"  function cls.LengthSquared(a) return {Each(c => $"a.{c} * a.{c}", " + ")} end\n"
            : "";
        // With two dollar signs, single braces are Lua's own and double braces insert C# values.
        // The do block keeps cls, mt and new local to one class, so the blocks can follow each
        // other in one chunk. Defaults apply only in __call, matched to f by index: Color(1, 0.5)
        // becomes 1, 0.5, 0, 1, and an explicit alpha of 0 stays, since 0 counts as true in Lua.
        // Arithmetic calls new directly and returns a fresh object, leaving its operands
        // unchanged. __mul tests both sides for a number, so 2 * v and v * 2 both scale; two
        // vectors multiply component by component.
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
