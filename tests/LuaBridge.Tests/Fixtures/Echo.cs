/*
 * Supplies host members for scripts to call, many of which hand their argument straight back, so
 * that a test sees only what the binding's conversion did. Echo also has overloads, an optional
 * argument, a params array and a method that throws, for tests of call matching and errors.
 * Counter is the object with state: Add and the CountTo iterator both change its Count, and Echo
 * gives out either one shared instance or a new one for each call.
 */
using System.Collections;
using System.Numerics;
using LuaBridge;

namespace Demo;

/// <summary>Mood values scripts see as numbers and by name.</summary>
[LuaExport]
public enum Mood
{
    Calm = 1,
    Angry = 5,
}

/// <summary>Echoes values of each host type back, so a script sees what a conversion produced.</summary>
[LuaExport]
public static class Echo
{
    public static int Int(int v) => v;
    public static long Long(long v) => v;
    public static byte Byte(byte v) => v;
    public static float Float(float v) => v;
    public static double Double(double v) => v;
    public static bool Bool(bool v) => v;
    public static string? Text(string? v) => v;
    public static byte[]? Bytes(byte[]? v) => v;
    public static Mood Mood(Mood v) => v;
    public static Vector2 Vec2(Vector2 v) => v;
    public static Vector3 Vec3(Vector3 v) => v;
    public static Vector4 Vec4(Vector4 v) => v;
    public static Engine.Color Colour(Engine.Color v) => v;
    public static int Sum(int[] values) => values.Sum();
    public static string Join(List<string> values) => string.Join(",", values);
    public static string[] Names() => ["a", "b", "c"];
    public static List<int> Numbers() => [10, 20, 30];
    public static Dictionary<string, int> Scores() => new() { ["ann"] = 3 };
    public static Vector3[] Path() => [new(1, 2, 3), new(4, 5, 6)];
    /// <summary>
    /// Degrees become radians for a turn about the Y axis: 90 gives π/2, so Y and W are both about
    /// 0.707.
    /// </summary>
    public static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);
    /// <summary>
    /// Names the runtime type that the conversion chose for an untyped parameter, or "null" when
    /// nothing arrived.
    /// </summary>
    public static string TypeOf(object? v) => v?.GetType().Name ?? "null";

    /// <summary>Always the same object, for the identity of handles.</summary>
    public static Counter Shared { get; } = new();
    public static Counter NewCounter() => new();

    public static string Describe(int v) => "int " + v;
    public static string Describe(string v) => "string " + v;
    public static string Describe(int a, int b) => "two " + (a + b);
    public static string Describe(Counter c) => "counter " + c.Count;
    public static string Greet(string name, string greeting = "hello") => greeting + " " + name;
    public static int Total(params int[] values) => values.Sum();

    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static Action? Roundtrip(Action? a) => a;
}

/// <summary>A host object with state, an event-like callback and a routine.</summary>
public sealed class Counter
{
    public int Count { get; set; }
    public int Step = 1;
    public readonly string Label = "counter";
    public int Doubled => Count * 2;
    /// <summary>
    /// Step scales the amount and the new total is returned: with Count 2 and Step 3, Add(4) gives
    /// 14.
    /// </summary>
    public int Add(int n) => Count += n * Step;
    public int Add() => Count += Step;
    public override string ToString() => $"Counter({Count})";

    public IEnumerator CountTo(int n)
    {
        // Count is read again at each resume, so changes made elsewhere between steps shorten or
        // lengthen the run. From 0 with n = 2 it yields twice and ends on the third MoveNext; with
        // Count already at n it ends without yielding.
        while (Count < n)
        {
            Count++;
            yield return null;
        }
    }
}
