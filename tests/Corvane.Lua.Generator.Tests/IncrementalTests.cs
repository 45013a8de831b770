using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator.Tests;

// The bind list is read again on every compilation, but into plain values: when they come out equal, nothing is
// written again, and an edit to one bound class rewrites only that class's file.
public sealed class IncrementalTests
{
    private const string Bind = """
        using Corvane.Lua;
        [assembly: LuaBind(typeof(Demo.Alpha))]
        [assembly: LuaBind(typeof(Demo.Beta))]
        """;

    private const string Alpha = "namespace Demo; public class Alpha { public static double Half(double x) => x / 2; }";
    // Codes is left out, so the diagnostics, which hold source locations, are part of what must stay equal.
    private const string Beta = "namespace Demo; public class Beta { public string Name { get; set; } = \"\"; public int[][] Codes = []; }";

    private static GeneratorRun FirstRun()
    {
        var run = new GeneratorRun(("Bind.cs", Bind), ("Alpha.cs", Alpha), ("Beta.cs", Beta),
            ("Other.cs", "namespace Demo; internal static class Other { }"));
        Assert.Equal("CVLUA001", Assert.Single(run.Run().Diagnostics).Id);
        return run;
    }

    private static IEnumerable<IncrementalStepRunReason> Reasons(GeneratorRunResult result, string step) =>
        result.TrackedSteps[step].SelectMany(s => s.Outputs).Select(o => o.Reason);

    [Fact]
    public void UnrelatedEdit_LeavesEveryOutputCached()
    {
        var run = FirstRun();
        run.Edit("Other.cs", "namespace Demo; internal static class Other { public static int Extra() => 1; }");
        var result = run.Run();
        Assert.All(Reasons(result, LuaBindingGenerator.BindListStep), r => Assert.Equal(IncrementalStepRunReason.Unchanged, r));
        var outputs = result.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs).Select(o => o.Reason).ToList();
        Assert.NotEmpty(outputs);
        Assert.All(outputs, r => Assert.Equal(IncrementalStepRunReason.Cached, r));
    }

    [Fact]
    public void EditOfOneBoundClass_RewritesOnlyItsFile()
    {
        var run = FirstRun();
        run.Edit("Alpha.cs", "namespace Demo; public class Alpha { public static double Half(double x) => x / 2; public static double Third(double x) => x / 3; }");
        var result = run.Run();
        Assert.Equal([IncrementalStepRunReason.Modified, IncrementalStepRunReason.Unchanged], Reasons(result, LuaBindingGenerator.ClassStep));
        Assert.Equal([IncrementalStepRunReason.Unchanged], Reasons(result, LuaBindingGenerator.BinderStep));
        Assert.Contains("Third", result.GeneratedSources.Single(s => s.HintName == "ZEBFrame_Demo_AlphaWrap.g.cs").SourceText.ToString());
    }
}
