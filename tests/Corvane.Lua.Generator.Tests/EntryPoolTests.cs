/*
 * Runs the generator on a small source with an entry pool of three, then checks the result twice:
 * as generated text, and as code that runs. For the second check the compilation is emitted to
 * memory, loaded by reflection, and one of the returned addresses is called as a native function
 * pointer.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator.Tests;

public sealed class EntryPoolTests
{
    [Fact]
    public void EntryPool_WritesEachEntryCallingTheRunnerWithItsIndex_AndTheListOfTheirAddresses()
    {
        var run = new GeneratorRun(("Pool.cs", """
            namespace Demo;
            public static unsafe partial class Outer
            {
                public sealed unsafe partial class Pool
                {
                    public static int Last;
                    public static int Run(int index, nint L) { Last = index; return index * 10 + (int)L; }

                    [Corvane.Lua.LuaEntryPool(3, nameof(Run))]
                    internal static partial nint[] Entries();
                }
            }
            """));

        var result = run.Run();

        Assert.Empty(result.Diagnostics);
        Assert.Empty(run.Output!.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        var text = result.GeneratedSources.Single(s => s.HintName == "Demo_Outer_Pool.Entries.g.cs").SourceText.ToString();
        Assert.Contains("internal static partial nint[] Entries() => new nint[]", text);
        Assert.Contains("(nint)(delegate* unmanaged<nint, int>)&func2,", text);
        Assert.Contains("private static int func2(nint L) => Run(2, L);", text);
        // Three entries are numbered 0 to 2, so func2 is the last.
        Assert.DoesNotContain("func3", text);

        // The entries run: each one calls the runner with its own index.
        using var image = new MemoryStream();
        Assert.True(run.Output.Emit(image).Success);
        // Reflection writes a nested type with a plus sign between outer and inner name.
        var pool = Assembly.Load(image.ToArray()).GetType("Demo.Outer+Pool")!;
        var entries = (nint[])pool.GetMethod("Entries", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null)!;
        Assert.Equal(3, entries.Length);
        var entry = Marshal.GetDelegateForFunctionPointer<Entry>(entries[1]);
        // Entry 1 called with 5 gives 1 * 10 + 5 = 15, so both index and argument arrived.
        Assert.Equal(15, entry(5));
        Assert.Equal(1, pool.GetField("Last")!.GetValue(null));
    }

    /// <summary>
    /// Matches the unmanaged signature of the entries; a declared type is needed because Marshal
    /// does not accept generic delegates such as Func.
    /// </summary>
    private delegate int Entry(nint L);
}
