using Microsoft.CodeAnalysis;

namespace Corvane.Lua.Generator.Tests;

// Each diagnostic on the code that should raise it, at the place a reader would fix it.
public sealed class DiagnosticTests
{
    public static TheoryData<string, string, DiagnosticSeverity, string, string> Cases => new()
    {
        // a member Lua cannot reach is left out with a warning at the member, saying why
        { "public void Swap(ref int a) { }", "CVLUA001", DiagnosticSeverity.Warning, "Swap",
            "Box.Swap(ref int) is not bound to Lua: a by-reference parameter or result" },
        { "public T Same<T>(T x) => x;", "CVLUA001", DiagnosticSeverity.Warning, "Same",
            "Box.Same<T>(T) is not bound to Lua: a generic method" },
        { "public int[][] Numbers { get; set; } = [];", "CVLUA001", DiagnosticSeverity.Warning, "Numbers",
            "Box.Numbers is not bound to Lua: its type int[][] Lua cannot carry" },
        { "public static void Fill(System.Span<byte> data) { }", "CVLUA001", DiagnosticSeverity.Warning, "Fill",
            "Box.Fill(Span<byte>) is not bound to Lua: parameter data has type Span<byte>, which Lua cannot carry" },
        // a tuple has no value table of its own: the member would fail at every call
        { "public static (int, string) Pair() => (1, \"a\");", "CVLUA001", DiagnosticSeverity.Warning, "Pair",
            "Box.Pair() is not bound to Lua: its result has type (int, string), which Lua cannot carry" },
        // an obsolete member would make the generated call a warning of its own
        { "[System.Obsolete(\"use New\")] public static void Old() { }", "CVLUA001", DiagnosticSeverity.Warning, "Old",
            "Box.Old() is not bound to Lua: it is marked obsolete" },
        // a delegate parameter Lua could not fill would fail at every call
        { "public static void Each(System.Action<int, int, int, int> f) { }", "CVLUA004", DiagnosticSeverity.Warning, "Each",
            "Box.Each(Action<int, int, int, int>) is not bound to Lua: its delegate type Action<int, int, int, int> cannot be made from a Lua function: it takes more than 3 parameters" },
        { "public delegate void Fill(System.Span<byte> data); public Fill Filler { get; set; } = null!;", "CVLUA004", DiagnosticSeverity.Warning, "Filler",
            "Box.Filler is not bound to Lua: its delegate type Fill cannot be made from a Lua function: its parameter data has type Span<byte>" },
        // two overloads that both take a Lua number
        { "public static int Twice(int x) => x; public static int Twice(double x) => 0;", "CVLUA002", DiagnosticSeverity.Warning, "Twice",
            "Box.Twice has overloads Lua cannot tell apart: (number); the first one listed wins" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void MemberOfABoundClass_IsReportedAtTheMember(string member, string id, DiagnosticSeverity severity, string at, string message)
    {
        var run = new GeneratorRun(("Box.cs", $$"""
            [assembly: Corvane.Lua.LuaBind(typeof(Box))]
            public class Box { {{member}} }
            """));
        var diagnostic = Assert.Single(run.Run().Diagnostics);
        Assert.Equal((id, severity, message), (diagnostic.Id, diagnostic.Severity, diagnostic.GetMessage()));
        Assert.Equal(at, diagnostic.Location.SourceTree!.GetText().ToString(diagnostic.Location.SourceSpan));
    }

    public static TheoryData<string, string> Unbindable => new()
    {
        // the bind list names only non-generic classes, structs and enums
        { "LuaBind(typeof(System.Collections.Generic.List<int>))",
            "System.Collections.Generic.List<int> cannot be bound to Lua: only non-generic classes, structs and enums bind" },
        { "LuaBind(typeof(System.IDisposable))",
            "System.IDisposable cannot be bound to Lua: only non-generic classes, structs and enums bind" },
        // a delegate Lua functions are wrapped into takes at most three plain parameters
        { "LuaBindDelegate(typeof(System.Action<int, int, int, int>))",
            "System.Action<int, int, int, int> cannot be bound to Lua: a Lua function cannot be made into it: it takes more than 3 parameters" },
    };

    [Theory, MemberData(nameof(Unbindable))]
    public void EntryThatCannotBind_IsAnErrorAtTheEntry(string entry, string message)
    {
        var run = new GeneratorRun(("Bind.cs", $"[assembly: Corvane.Lua.{entry}]"));
        var diagnostic = Assert.Single(run.Run().Diagnostics);
        Assert.Equal(("CVLUA003", DiagnosticSeverity.Error, message), (diagnostic.Id, diagnostic.Severity, diagnostic.GetMessage()));
        Assert.Equal("Corvane.Lua." + entry, diagnostic.Location.SourceTree!.GetText().ToString(diagnostic.Location.SourceSpan));
    }

    [Fact]
    public void EveryDelegateParameterType_GetsAFactory_GenericOnesAndArraysIncluded()
    {
        var run = new GeneratorRun(("Box.cs", """
            [assembly: Corvane.Lua.LuaBind(typeof(Box))]
            public class Box
            {
                public static void Each(System.Action<Box[]> f) { }
                public static void Map(System.Func<string, Box?, int> f) { }
            }
            """));
        var result = run.Run();
        Assert.Empty(result.Diagnostics);
        var binder = result.GeneratedSources.Single(s => s.HintName == "LuaBinder.g.cs").SourceText.ToString();
        Assert.Contains("LuaDelegates.Register<global::System.Action<global::Box[]>>(f => (a0) => f.Call<global::Box[]>(a0));", binder);
        Assert.Contains("LuaDelegates.Register<global::System.Func<string, global::Box, int>>(f => (a0, a1) => f.Invoke<string, global::Box, int>(a0, a1));", binder);
    }

    [Fact]
    public void LeftOutMembers_AreListedInTheBindingClass()
    {
        var run = new GeneratorRun(("Box.cs", """
            [assembly: Corvane.Lua.LuaBind(typeof(Box))]
            public class Box { public void Swap(ref int a) { } public int[][] Numbers = []; public int Kept; }
            """));
        var text = run.Run().GeneratedSources.Single(s => s.HintName == "ZEBFrame_BoxWrap.g.cs").SourceText.ToString();
        Assert.StartsWith("""
            // <auto-generated/> Lua binding of Box
            // Not bound: Box.Swap(ref int): a by-reference parameter or result
            // Not bound: Box.Numbers: its type int[][] Lua cannot carry
            #nullable disable
            """.ReplaceLineEndings("\n"), text.ReplaceLineEndings("\n"));
        Assert.Contains("state.RegFfi(\"iget\", \"Kept\"", text);
    }
}
