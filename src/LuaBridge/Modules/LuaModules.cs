namespace LuaBridge;

/// <summary>Openers of the bridge's built-in modules, for <see cref="LuaEnv.RegisterModule(string, ModuleOpener)"/>.</summary>
public static class LuaModules
{
    /// <summary>
    /// "rapidjson": decode, encode, load, dump, null, object, array (encode options pretty, sort_keys,
    /// empty_table_as_array). Nesting deeper than <see cref="RapidJsonModule.MaxDepth"/> levels is an error.
    /// </summary>
    public static ModuleOpener RapidJson { get; } = RapidJsonModule.Open;

    /// <summary>
    /// "util" (registered in every environment): <c>routine(func, ...)</c> makes a host routine from a Lua function;
    /// <c>report_host_references()</c> prints the script functions the host still holds and returns their count.
    /// </summary>
    public static ModuleOpener Util { get; } = UtilModule.Open;
}
