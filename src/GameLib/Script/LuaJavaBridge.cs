using Engine;
using Engine.Interop;

namespace GameLib;

/// <summary>Thin forwarders from scripts to the Java interop: instance and static methods by result type, instance and static
/// fields by value type. An absent argument list counts as empty; interop errors are not caught and reach the calling script.</summary>
public static class LuaJavaBridge
{
    // ---- instance methods of a Java object

    /// <summary>Calls an instance method without a result.</summary>
    public static void CallVoidMethod(JavaObject jObj, string methodName, object?[]? args = null) => Obj(jObj).Call(methodName, args ?? []);

    /// <summary>Calls an instance method returning an int.</summary>
    public static int CallIntMethod(JavaObject jObj, string methodName, object?[]? args = null) => Obj(jObj).Call<int>(methodName, args ?? []);

    /// <summary>Calls an instance method returning a string (null when Java returns null).</summary>
    public static string? CallStringMethod(JavaObject jObj, string methodName, object?[]? args = null) => Obj(jObj).Call<string>(methodName, args ?? []);

    /// <summary>Calls an instance method returning a bool.</summary>
    public static bool CallBoolMethod(JavaObject jObj, string methodName, object?[]? args = null) => Obj(jObj).Call<bool>(methodName, args ?? []);

    /// <summary>Calls an instance method returning a float.</summary>
    public static float CallFloatMethod(JavaObject jObj, string methodName, object?[]? args = null) => Obj(jObj).Call<float>(methodName, args ?? []);

    /// <summary>Calls an instance method returning a Java object (null when Java returns null).</summary>
    public static JavaObject? CallObjectMethod(JavaObject jObj, string methodName, object?[]? args = null) => Obj(jObj).Call<JavaObject>(methodName, args ?? []);

    // ---- static methods of a Java class

    /// <summary>Calls a static method without a result.</summary>
    public static void CallStaticVoidMethod(JavaClass jCls, string methodName, object?[]? args = null) => Cls(jCls).CallStatic(methodName, args ?? []);

    /// <summary>Calls a static method returning an int.</summary>
    public static int CallStaticIntMethod(JavaClass jCls, string methodName, object?[]? args = null) => Cls(jCls).CallStatic<int>(methodName, args ?? []);

    /// <summary>Calls a static method returning a string (null when Java returns null).</summary>
    public static string? CallStaticStringMethod(JavaClass jCls, string methodName, object?[]? args = null) => Cls(jCls).CallStatic<string>(methodName, args ?? []);

    /// <summary>Calls a static method returning a bool.</summary>
    public static bool CallStaticBoolMethod(JavaClass jCls, string methodName, object?[]? args = null) => Cls(jCls).CallStatic<bool>(methodName, args ?? []);

    /// <summary>Calls a static method returning a float.</summary>
    public static float CallStaticFloatMethod(JavaClass jCls, string methodName, object?[]? args = null) => Cls(jCls).CallStatic<float>(methodName, args ?? []);

    /// <summary>Calls a static method returning a Java object (null when Java returns null).</summary>
    public static JavaObject? CallStaticObjectMethod(JavaClass jCls, string methodName, object?[]? args = null) => Cls(jCls).CallStatic<JavaObject>(methodName, args ?? []);

    // ---- instance fields of a Java object

    /// <summary>Writes an int field.</summary>
    public static void SetInt(JavaObject jObj, string fieldName, int val) => Obj(jObj).Set(fieldName, val);

    /// <summary>Writes a string field.</summary>
    public static void SetString(JavaObject jObj, string fieldName, string? val) => Obj(jObj).Set(fieldName, val);

    /// <summary>Writes a bool field.</summary>
    public static void SetBool(JavaObject jObj, string fieldName, bool val) => Obj(jObj).Set(fieldName, val);

    /// <summary>Writes a float field.</summary>
    public static void SetFloat(JavaObject jObj, string fieldName, float val) => Obj(jObj).Set(fieldName, val);

    /// <summary>Writes an object field (null clears it).</summary>
    public static void SetObject(JavaObject jObj, string fieldName, JavaObject? val) => Obj(jObj).Set(fieldName, val);

    /// <summary>Reads an int field.</summary>
    public static int GetInt(JavaObject jObj, string fieldName) => Obj(jObj).Get<int>(fieldName);

    /// <summary>Reads a string field.</summary>
    public static string? GetString(JavaObject jObj, string fieldName) => Obj(jObj).Get<string>(fieldName);

    /// <summary>Reads a bool field.</summary>
    public static bool GetBool(JavaObject jObj, string fieldName) => Obj(jObj).Get<bool>(fieldName);

    /// <summary>Reads a float field.</summary>
    public static float GetFloat(JavaObject jObj, string fieldName) => Obj(jObj).Get<float>(fieldName);

    /// <summary>Reads an object field.</summary>
    public static JavaObject? GetObject(JavaObject jObj, string fieldName) => Obj(jObj).Get<JavaObject>(fieldName);

    // ---- static fields of a Java class

    /// <summary>Writes a static int field.</summary>
    public static void SetStaticInt(JavaClass jCls, string fieldName, int val) => Cls(jCls).SetStatic(fieldName, val);

    /// <summary>Writes a static string field.</summary>
    public static void SetStaticString(JavaClass jCls, string fieldName, string? val) => Cls(jCls).SetStatic(fieldName, val);

    /// <summary>Writes a static bool field.</summary>
    public static void SetStaticBool(JavaClass jCls, string fieldName, bool val) => Cls(jCls).SetStatic(fieldName, val);

    /// <summary>Writes a static float field.</summary>
    public static void SetStaticFloat(JavaClass jCls, string fieldName, float val) => Cls(jCls).SetStatic(fieldName, val);

    /// <summary>Writes a static object field (null clears it).</summary>
    public static void SetStaticObject(JavaClass jCls, string fieldName, JavaObject? val) => Cls(jCls).SetStatic(fieldName, val);

    /// <summary>Reads a static int field.</summary>
    public static int GetStaticInt(JavaClass jCls, string fieldName) => Cls(jCls).GetStatic<int>(fieldName);

    /// <summary>Reads a static string field.</summary>
    public static string? GetStaticString(JavaClass jCls, string fieldName) => Cls(jCls).GetStatic<string>(fieldName);

    /// <summary>Reads a static bool field.</summary>
    public static bool GetStaticBool(JavaClass jCls, string fieldName) => Cls(jCls).GetStatic<bool>(fieldName);

    /// <summary>Reads a static float field.</summary>
    public static float GetStaticFloat(JavaClass jCls, string fieldName) => Cls(jCls).GetStatic<float>(fieldName);

    /// <summary>Reads a static object field.</summary>
    public static JavaObject? GetStaticObject(JavaClass jCls, string fieldName) => Cls(jCls).GetStatic<JavaObject>(fieldName);

    private static JavaObject Obj(JavaObject jObj) => jObj ?? throw new ArgumentNullException(nameof(jObj), "a Java object is required");

    private static JavaClass Cls(JavaClass jCls) => jCls ?? throw new ArgumentNullException(nameof(jCls), "a Java class is required");
}
