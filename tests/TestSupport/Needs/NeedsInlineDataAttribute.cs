using System.Reflection;
using Xunit.Sdk;

namespace TestSupport;

/// <summary>One row of a theory that needs something of the machine (<see cref="TestNeeds.Of"/>); that row alone is skipped without it.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class NeedsInlineDataAttribute : DataAttribute
{
    private readonly object?[] data;

    /// <summary>A row of <paramref name="data"/> that runs only when <paramref name="need"/> is met.</summary>
    public NeedsInlineDataAttribute(string need, params object?[] data)
    {
        this.data = data;
        Skip = TestNeeds.Of(need);
    }

    /// <inheritdoc/>
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [data];
}
