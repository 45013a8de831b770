using System.Reflection;
using Xunit.Sdk;

namespace Corvane.Testing;

/// <summary>One row of a theory that opens a window, beside rows that need none: skipped where <see cref="Display"/> finds no display.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class WindowInlineDataAttribute : DataAttribute
{
    private readonly object?[] _row;

    public WindowInlineDataAttribute(params object?[] row)
    {
        _row = row;
        Skip = Display.SkipReason;
    }

    public override IEnumerable<object?[]> GetData(MethodInfo testMethod) => [_row];
}
