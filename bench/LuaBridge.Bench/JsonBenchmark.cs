/*
 * Measures how fast a generated JSON text decodes into Lua tables, in MiB per second, and prints
 * the ratio of the bridge to lua-cjson. Run writes the text to a temporary file, passes the same
 * bytes to BridgeSeconds in this process and the file's path to CjsonSeconds, which starts a
 * separate lua5.4 process. Both sides follow one scheme: a full collection before each decode,
 * three unrecorded rounds, then the median of Runs timings. If the second side yields no figure,
 * only the bridge's is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace LuaBridge.Bench;

/// <summary>
/// Decoding a generated JSON text of a few MiB into Lua tables: "rapidjson" through the bridge against lua-cjson under
/// the system's lua5.4 on the same file (measured in the same run when lua5.4 and lua-cjson are installed).
/// </summary>
public static class JsonBenchmark
{
    private const int Runs = 15;

    /// <summary>
    /// The shift turns MiB into bytes as an int (5 becomes 5,242,880), so the argument must stay
    /// below 2048. Returns 0 with or without the comparison, and the temporary folder goes in
    /// either case.
    /// </summary>
    public static int Run(int mebibytes)
    {
        var dir = Directory.CreateTempSubdirectory("luabridge-json-");
        try
        {
            var path = Path.Combine(dir.FullName, "bench.json");
            var text = Generate(mebibytes << 20);
            File.WriteAllBytes(path, text);
            double mib = text.Length / (1024.0 * 1024.0);
            Console.WriteLine($"JSON file: {text.Length:N0} bytes ({mib:F2} MiB), median of {Runs} decodes");

            double bridge = mib / BridgeSeconds(text);
            Console.WriteLine($"rapidjson through LuaBridge: {bridge:F1} MiB/s");
            var cjson = CjsonSeconds(path);
            if (cjson == null)
            {
                Console.WriteLine("lua-cjson: not measured (install with: apt-get install -y lua5.4 lua-cjson)");
                return 0;
            }
            double baseline = mib / cjson.Value;
            Console.WriteLine($"lua-cjson under lua5.4:      {baseline:F1} MiB/s");
            Console.WriteLine($"ratio bridge / cjson: {bridge / baseline:F2} (target: at least 0.50)");
            return 0;
        }
        finally { dir.Delete(true); }
    }

    private static double BridgeSeconds(byte[] text)
    {
        Engine.Log.ConsoleEnabled = false;
        using var env = new LuaEnv();
        env.RegisterModule("rapidjson", LuaModules.RapidJson);
        env.Set("text", text);
        // The Lua function returns only whether a value came out, so the decoded table stays in
        // Lua and no conversion to C# is timed.
        env.DoString("local json = require 'rapidjson' function decode() return json.decode(text) ~= nil end");
        var decode = env.Get<Func<bool>>("decode");
        var full = env.Get<Action>("collectgarbage");
        var times = new List<double>();
        for (int i = 0; i < Runs + 3; i++)
        {
            // Collects the previous round's tables outside the timed part, so that their cleanup
            // does not fall into this decode.
            full();
            var watch = Stopwatch.StartNew();
            if (!decode()) throw new InvalidOperationException("decode returned nil");
            watch.Stop();
            if (i >= 3) times.Add(watch.Elapsed.TotalSeconds);
        }
        env.Release(decode);
        env.Release(full);
        return Median(times);
    }

    /// <summary>Median seconds per decode under lua5.4 with lua-cjson, or null when they are not installed.</summary>
    private static double? CjsonSeconds(string path)
    {
        var script = Path.Combine(Path.GetDirectoryName(path)!, "cjson_bench.lua");
        // With $$ only double braces are filled in, which leaves Lua's own braces alone. For 15
        // timings the script picks entry (15 + 1) // 2 = 8 counting from 1, the same one as
        // Median's index 7 counting from 0.
        File.WriteAllText(script, $$"""
            local ok, cjson = pcall(require, 'cjson')
            if not ok then print('missing') return end
            local f = assert(io.open(arg[1], 'rb')) local text = f:read('a') f:close()
            local times = {}
            for i = 1, {{Runs + 3}} do
              collectgarbage()
              local t0 = os.clock()
              local v = cjson.decode(text)
              local t = os.clock() - t0
              if i > 3 then times[#times + 1] = t end
            end
            table.sort(times)
            print(string.format('%.9f', times[(#times + 1) // 2]))
            """);
        try
        {
            var start = new ProcessStartInfo("lua5.4") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(script);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            // Output is read to its end before waiting, since a child blocked on a full pipe would
            // never exit.
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            // When the cjson module is absent the script prints 'missing' and still exits with 0;
            // the failed number parse is what turns that into null.
            return p.ExitCode == 0 && double.TryParse(output, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // lua5.4 is not installed
        }
    }

    /// <summary>An array of records mixing strings (some escaped, some non-ASCII), integers, floats, booleans, nulls and nesting.</summary>
    private static byte[] Generate(int targetBytes)
    {
        // The loop below counts characters, not bytes. The four Chinese characters in each title
        // take three bytes each in UTF-8, so the file ends up larger than targetBytes.
        var sb = new StringBuilder(targetBytes + 1024);
        var inv = CultureInfo.InvariantCulture;
        sb.Append('[');
        for (int i = 0; sb.Length < targetBytes; i++)
        {
            if (i > 0) sb.Append(',');
            // The invariant culture keeps a point as the decimal separator, without which the
            // numbers would break the JSON on some systems. Record 2 gets level 3 and score 74.5.
            sb.Append(inv, $$"""{"id":{{i}},"name":"player_{{i}}","level":{{i % 90 + 1}},"score":{{(i * 37.25).ToString("R", inv)}},""");
            // Every seventh record, from 0 on, has a null guild; the others carry escaped quotes,
            // so record 8 holds "guild \"8\"".
            sb.Append(inv, $$"""{{"\"active\":"}}{{(i % 3 == 0 ? "true" : "false")}},"guild":{{(i % 7 == 0 ? "null" : $"\"guild \\\"{i % 50}\\\"\"")}},""");
            sb.Append(inv, $$"""{{"\"title\":\"勇者之证 #"}}{{i % 13}}","pos":{"x":{{(i % 1000) * 0.5f}},"y":{{(i % 777) * 1.25f}},"z":0},""");
            sb.Append(inv, $$"""{{"\"items\":["}}{{i % 11}},{{i % 17}},{{i % 23}},{{i % 29}}],"tags":["pvp","daily","v{{i % 5}}"]}""");
        }
        sb.Append(']');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value; an even count gives the upper
    /// middle one.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
