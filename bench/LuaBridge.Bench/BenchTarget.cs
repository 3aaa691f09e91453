namespace LuaBridge.Bench;

/// <summary>The host class the call benchmarks reach from Lua.</summary>
public sealed class BenchTarget
{
    /// <summary>Static method: two integers in, one out.</summary>
    public static int Add(int a, int b) => a + b;

    /// <summary>A property read by the script.</summary>
    public int Value { get; set; } = 7;

    /// <summary>Instance method: one integer in, one out.</summary>
    public int Mul(int k) => Value * k;
}
