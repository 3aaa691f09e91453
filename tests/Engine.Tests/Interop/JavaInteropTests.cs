/*
 * Exercises the Java bridge first with no runtime installed, then with a recording runtime that
 * resolves one class name and answers from a function given by the test. Calls go from a class
 * handle through the static runtime slot to the recorder, and results come back as the requested
 * type. A missing class, a released handle, a mismatched result and a failure in the runtime are
 * all expected as a JavaException. Dispose empties the static slot, which the desktop test relies
 * on.
 */
using Engine.Interop;

namespace Engine.Tests.Interop;

public sealed class JavaInteropTests : IDisposable
{
    public void Dispose() => JavaInterop.Runtime = null;

    [Theory]
    [InlineData("com.nembra.helper.LuaHelper")]
    [InlineData("java.lang.String")]
    public void No_class_resolves_on_the_desktop(string className)
    {
        Assert.False(JavaInterop.IsAvailable);
        Assert.Null(JavaClass.TryFind(className));
        var e = Assert.Throws<JavaException>(() => JavaClass.Find(className));
        Assert.Contains(className, e.Message);
        Assert.Contains("no Java runtime", e.Message);
    }

    [Fact]
    public void Calls_reach_an_installed_runtime_with_converted_arguments_and_typed_results()
    {
        var runtime = new RecordingJavaRuntime("a.Helper") { Results = m => m switch { "GetLanguage" => "zh-CN", "Count" => 3, "Make" => new RecordingJavaRuntime.Ref("obj"), _ => null } };
        JavaInterop.Runtime = runtime;

        using var helper = JavaClass.Find("a.Helper");
        helper.CallStatic("ExtFunc", "{\"code\":\"20\"}");
        Assert.Equal("zh-CN", helper.CallStatic<string>("GetLanguage"));
        // The bare null arrives as the argument array itself and is recorded as no arguments,
        // Count(); the null in the later Use call is one element of the array and is recorded as
        // null.
        Assert.Equal(3, helper.CallStatic<int>("Count", null));
        using var made = helper.CallStatic<JavaObject>("Make")!;
        made.Call("Use", helper, 1.5f, null);
        helper.SetStatic("flag", true);

        Assert.Equal(
        [
            "a.Helper::ExtFunc({\"code\":\"20\"}) -> Void",
            "a.Helper::GetLanguage() -> String",
            "a.Helper::Count() -> Int32",
            "a.Helper::Make() -> JavaObject",
            "obj.Use(ref:a.Helper,1.5,null) -> Void",
        ], runtime.Calls);
        // Field access goes through the runtime's Fields store, so the SetStatic above adds no
        // line to Calls.
        Assert.True(helper.GetStatic<bool>("flag"));
        Assert.Null(JavaClass.TryFind("a.Missing"));
        Assert.Contains("not found", Assert.Throws<JavaException>(() => JavaClass.Find("a.Missing")).Message);
    }

    [Fact]
    public void Released_handle_and_wrong_result_type_throw_java_exceptions()
    {
        var runtime = new RecordingJavaRuntime("a.Helper") { Results = m => m == "Name" ? "text" : null };
        JavaInterop.Runtime = runtime;
        var helper = JavaClass.Find("a.Helper");

        Assert.Throws<JavaException>(() => helper.CallStatic<int>("Name"));
        Assert.Equal(0, helper.CallStatic<int>("Nothing")); // no result: the type's default

        helper.Dispose();
        // The second Dispose must do nothing, or Released would hold two entries.
        helper.Dispose();
        Assert.False(helper.IsValid);
        Assert.Single(runtime.Released);
        Assert.Throws<JavaException>(() => helper.CallStatic("ExtFunc"));
    }

    [Fact]
    public void Failure_inside_the_runtime_arrives_as_a_java_exception()
    {
        JavaInterop.Runtime = new RecordingJavaRuntime("a.Helper") { Results = _ => throw new InvalidOperationException("java.lang.NoSuchMethodError") };
        using var helper = JavaClass.Find("a.Helper");
        var e = Assert.Throws<JavaException>(() => helper.CallStatic("Missing"));
        Assert.Contains("NoSuchMethodError", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }
}
