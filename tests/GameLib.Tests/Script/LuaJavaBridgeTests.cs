/*
 * Checks that the static LuaJavaBridge functions, which give scripts access to Java, pass calls
 * and field access on to the interop layer unchanged. A FakeJvm takes the place of the Java
 * runtime: it records each call and answers through a replaceable function. Setup installs it and
 * creates one class and one object, after which a test makes its calls and inspects the recorded
 * target, name, arguments and result type. The theories keep their cases in tables of lambdas, so
 * one test body covers the instance and the static variants.
 */
using Engine;
using Engine.Interop;

namespace GameLib.Tests.Script;

public class LuaJavaBridgeTests
{
    private const string Thing = "com.game.Thing";
    /// <summary>
    /// Mixes a number and a string, so that a change in order or type would show when the recorded
    /// arguments are compared.
    /// </summary>
    private static readonly object?[] Args = [1, "two"];

    /// <summary>
    /// Common shape for the rows of the tables: each lambda takes both the class and the object and
    /// uses the one it needs. Void calls are wrapped to return null so that they fit the same type.
    /// </summary>
    public delegate object? Forward(JavaClass cls, JavaObject obj);

    /// <summary>
    /// Each row holds the call, whether it is static, the result type the runtime should be asked
    /// for, and the fake's answer, which is also the expected return value. For example, the int
    /// row answers 7 and must return 7 with typeof(int) recorded.
    /// </summary>
    public static TheoryData<Forward, bool, Type, object?> Methods => new()
    {
        { (c, o) => { LuaJavaBridge.CallVoidMethod(o, "m", Args); return null; }, false, typeof(void), null },
        { (c, o) => LuaJavaBridge.CallIntMethod(o, "m", Args), false, typeof(int), 7 },
        { (c, o) => LuaJavaBridge.CallStringMethod(o, "m", Args), false, typeof(string), "s" },
        { (c, o) => LuaJavaBridge.CallBoolMethod(o, "m", Args), false, typeof(bool), true },
        { (c, o) => LuaJavaBridge.CallFloatMethod(o, "m", Args), false, typeof(float), 2.5f },
        { (c, o) => { LuaJavaBridge.CallStaticVoidMethod(c, "m", Args); return null; }, true, typeof(void), null },
        { (c, o) => LuaJavaBridge.CallStaticIntMethod(c, "m", Args), true, typeof(int), 7 },
        { (c, o) => LuaJavaBridge.CallStaticStringMethod(c, "m", Args), true, typeof(string), "s" },
        { (c, o) => LuaJavaBridge.CallStaticBoolMethod(c, "m", Args), true, typeof(bool), true },
        { (c, o) => LuaJavaBridge.CallStaticFloatMethod(c, "m", Args), true, typeof(float), 2.5f },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Method_calls_go_to_their_target_with_name_arguments_and_result_type(Forward call, bool isStatic, Type returnType, object? answer)
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var (jvm, cls, obj) = Setup(answer);

        Assert.Equal(answer, call(cls, obj));

        // Setup has already used the fake to construct the object, so the call under test is taken
        // from the end of the record.
        var c = jvm.Calls[^1];
        // Static calls are recorded under the class name alone, instance calls under the name plus
        // the object's number. Setup creates the first object, hence "#1".
        Assert.Equal((isStatic ? Thing : Thing + "#1", isStatic, "m", returnType), (c.Target, c.IsStatic, c.Method, c.ReturnType));
        Assert.Equal(Args, c.Args);
    }

    [Fact]
    public void An_absent_argument_list_counts_as_empty()
    {
        // Two forms of absence are covered: an explicit null list and an omitted parameter. Both
        // must reach Java as an empty list and not as null.
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var (jvm, cls, obj) = Setup(3);
        LuaJavaBridge.CallVoidMethod(obj, "a", null);
        Assert.Equal(3, LuaJavaBridge.CallStaticIntMethod(cls, "b"));
        // Skips the first recorded call, since Setup constructs its object before the two calls
        // under test.
        Assert.All(jvm.Calls.Skip(1), c => Assert.Empty(c.Args));
    }

    [Fact]
    public void Object_results_are_handles_that_pass_back_to_java_as_the_same_reference()
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var (jvm, cls, obj) = Setup(null);
        // The expected Java-side reference, chosen by the test so that it can be recognised when
        // it comes back as an argument.
        var made = new FakeJvm.Ref("com.game.Item#9", false);
        // Replaces the constant answer from Setup. Only "make" yields an object; any other method
        // gives null, which the "none" call below needs in order to show that a null result stays
        // null and is not wrapped in a handle.
        jvm.Answer = (m, _) => m == "make" ? made : null;

        var item = LuaJavaBridge.CallObjectMethod(obj, "make", null);
        var sameItem = LuaJavaBridge.CallStaticObjectMethod(cls, "make", null);
        Assert.NotNull(item);
        Assert.NotNull(sameItem);
        Assert.Null(LuaJavaBridge.CallObjectMethod(obj, "none", null));

        // Both handles, one from an instance call and one from a static call, go back as
        // arguments. The record must then contain the bare reference twice, which shows that
        // handles are unwrapped on the way to Java.
        LuaJavaBridge.CallVoidMethod(obj, "use", [item, sameItem]);
        Assert.Equal([made, made], jvm.Calls[^1].Args);
    }

    /// <summary>
    /// Each row pairs a setter and a getter of the same type with a value that differs from that
    /// type's default, so a getter that merely returned the default would fail. The value travels
    /// as object and is cast back inside the setter lambda.
    /// </summary>
    public static TheoryData<string, Action<JavaClass, JavaObject, object>, Forward, object> Fields => new()
    {
        { "int", (c, o, v) => LuaJavaBridge.SetInt(o, "f", (int)v), (c, o) => LuaJavaBridge.GetInt(o, "f"), 42 },
        { "string", (c, o, v) => LuaJavaBridge.SetString(o, "f", (string)v), (c, o) => LuaJavaBridge.GetString(o, "f"), "text" },
        { "bool", (c, o, v) => LuaJavaBridge.SetBool(o, "f", (bool)v), (c, o) => LuaJavaBridge.GetBool(o, "f"), true },
        { "float", (c, o, v) => LuaJavaBridge.SetFloat(o, "f", (float)v), (c, o) => LuaJavaBridge.GetFloat(o, "f"), 0.25f },
        { "static int", (c, o, v) => LuaJavaBridge.SetStaticInt(c, "f", (int)v), (c, o) => LuaJavaBridge.GetStaticInt(c, "f"), 42 },
        { "static string", (c, o, v) => LuaJavaBridge.SetStaticString(c, "f", (string)v), (c, o) => LuaJavaBridge.GetStaticString(c, "f"), "text" },
        { "static bool", (c, o, v) => LuaJavaBridge.SetStaticBool(c, "f", (bool)v), (c, o) => LuaJavaBridge.GetStaticBool(c, "f"), true },
        { "static float", (c, o, v) => LuaJavaBridge.SetStaticFloat(c, "f", (float)v), (c, o) => LuaJavaBridge.GetStaticFloat(c, "f"), 0.25f },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Fields_written_read_back_and_instance_and_static_fields_stay_apart(string kind, Action<JavaClass, JavaObject, object> set, Forward get, object value)
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var (_, cls, obj) = Setup(null);
        var other = kind.StartsWith("static", StringComparison.Ordinal) ? LuaJavaBridge.GetInt(obj, "f") : LuaJavaBridge.GetStaticInt(cls, "f");
        set(cls, obj, value);
        Assert.Equal(value, get(cls, obj));
        Assert.Equal(0, other);
    }

    [Fact]
    public void Object_fields_hold_java_references()
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var (jvm, cls, obj) = Setup(null);
        // Setup made object "#1", so this one becomes "#2". Two distinct objects are needed to
        // tell the instance field from the static one.
        var second = cls.CallStatic<JavaObject>("new")!;

        LuaJavaBridge.SetObject(obj, "peer", second);
        LuaJavaBridge.SetStaticObject(cls, "current", obj);
        var peer = LuaJavaBridge.GetObject(obj, "peer");
        var current = LuaJavaBridge.GetStaticObject(cls, "current");
        // Passing the handles that were read back into a call makes the fake record the references
        // behind them, which can be compared directly.
        LuaJavaBridge.CallStaticVoidMethod(cls, "check", [peer, current]);

        Assert.Equal([new FakeJvm.Ref(Thing + "#2", false), new FakeJvm.Ref(Thing + "#1", false)], jvm.Calls[^1].Args);
        // A null write must be accepted and must read back as null, replacing the earlier
        // reference.
        LuaJavaBridge.SetObject(obj, "peer", null);
        Assert.Null(LuaJavaBridge.GetObject(obj, "peer"));
    }

    /// <summary>
    /// Covers errors raised in Java, a result that does not fit the requested type, use of an
    /// object after its release, and missing targets. The null-forgiving marks only silence the
    /// compiler: null really is passed.
    /// </summary>
    public static TheoryData<string, Forward, Type> Failures => new()
    {
        { "java throws", (c, o) => { LuaJavaBridge.CallStaticVoidMethod(c, "boom", null); return null; }, typeof(JavaException) },
        { "wrong result type", (c, o) => LuaJavaBridge.CallIntMethod(o, "text", null), typeof(JavaException) },
        { "released object", (c, o) => { o.Dispose(); return LuaJavaBridge.GetInt(o, "f"); }, typeof(JavaException) },
        { "no object", (c, o) => LuaJavaBridge.CallStringMethod(null!, "m", null), typeof(ArgumentNullException) },
        { "no class", (c, o) => LuaJavaBridge.GetStaticString(null!, "f"), typeof(ArgumentNullException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Interop_errors_are_not_caught_and_reach_the_calling_script(string kind, Forward call, Type error)
    {
        using var world = new BridgeWorld(RuntimePlatform.Android);
        var (jvm, cls, obj) = Setup(null);
        // The switch arm for "boom" throws inside the fake, standing for Java code that fails, and
        // "text" returns a string to a caller that asked for an int. The other rows fail without
        // needing a special answer.
        jvm.Answer = (m, _) => m switch
        {
            "boom" => throw new InvalidOperationException("java says no"),
            "text" => "not an int",
            _ => null,
        };
        // Assert.Throws accepts the exact type only. The InvalidOperationException thrown by the
        // fake must therefore arrive as a JavaException and not as itself.
        var e = Assert.Throws(error, () => call(cls, obj));
        Assert.False(string.IsNullOrEmpty(e.Message), kind);
    }

    /// <summary>
    /// The fake becomes the interop runtime before the class lookup and the construction, so that
    /// both run against it. Tests that need other answers replace jvm.Answer afterwards.
    /// </summary>
    private static (FakeJvm Jvm, JavaClass Cls, JavaObject Obj) Setup(object? answer)
    {
        var jvm = new FakeJvm(Thing) { Answer = (_, _) => answer };
        JavaInterop.Runtime = jvm;
        var cls = JavaClass.Find(Thing);
        return (jvm, cls, cls.CallStatic<JavaObject>("new")!);
    }
}
