/*
 * Checks the names under which scripts find the engine's exported types. Reflection lists the
 * types, and a Lua environment evaluates both the short path, such as Engine.Camera, and the full
 * one, such as Engine.Render.Camera. A table of chunks then shows that both lead to the same
 * thing.
 */
using System.Reflection;

namespace LuaBridge.Tests;

/// <summary>The engine's namespaces follow its folders, and scripts still reach every engine type as Engine.X (and by its folder path too).</summary>
public class EngineScriptPathTests : IDisposable
{
    private readonly LuaEnv env = LuaTest.NewEnv();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Nested types, open generics and types marked LuaHidden are left out. The false means that a
    /// mark inherited from a base class does not hide a type.
    /// </summary>
    private static IEnumerable<Type> EngineTypes() =>
        typeof(Engine.Node).Assembly.GetExportedTypes()
            .Where(t => !t.IsNested && !t.IsGenericTypeDefinition && !t.IsDefined(typeof(LuaHiddenAttribute), false));

    /// <summary>
    /// Without such a type the short and full paths would be equal and the next test would prove
    /// little.
    /// </summary>
    [Fact]
    public void The_engine_has_types_outside_its_root_namespace() =>
        Assert.Contains(EngineTypes(), t => t.Namespace != "Engine");

    [Fact]
    public void Every_engine_type_is_reachable_and_named_under_Engine()
    {
        foreach (var t in EngineTypes())
        {
            Assert.Equal("Engine." + t.Name, LuaBindings.ScriptPath(t));
            Assert.True(env.Eval($"return Engine.{t.Name} ~= nil") is true, $"Engine.{t.Name} ({t.FullName}) is not reachable from scripts");
            Assert.True(env.Eval($"return {t.FullName} ~= nil") is true, $"{t.FullName} is not reachable from scripts");
        }
    }

    /// <summary>
    /// Lua integers arrive as long, hence 4L. rawequal ignores __eq, so Camera must be one and the
    /// same table on both paths.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Texture2D(4, 2).Width", 4L)]
    [InlineData("return Engine.Texture2D(4, 2).Width == Engine.Assets.Texture2D(4, 2).Width", true)]
    [InlineData("return rawequal(Engine.Camera, Engine.Render.Camera)", true)]
    [InlineData("local s = Engine.NavMeshPathStatus.Partial return s ~= nil and s == Engine.Navigation.NavMeshPathStatus.Partial", true)]
    [InlineData("return Engine.Node('n').Name", "n")]
    [InlineData("return Engine.Vector3(1, 2, 3).y == 2", true)]
    public void Flattened_and_folder_paths_name_the_same_types(string chunk, object expected) => Assert.Equal(expected, env.Eval(chunk));
}
