namespace Corvane.Lua.Generator.Tests;

// The generator keeps a number-only member off the FFI path when its body may call back into Lua.
public sealed class FfiDecisionTests
{
    public static TheoryData<string, bool> CallbackBodies => new()
    {
        { "public static double F(double x) => x * 2;", true },                                      // plain numbers: FFI
        { "public static System.Action? Changed; public static double F(double x) { Changed?.Invoke(); return x; }", false }, // raises an event
        { "public static double F(double x) => Helper(x); static double Helper(double x) { Hook?.Invoke(); return x; } public static System.Action? Hook;", false }, // through a call
        { "public static Corvane.Lua.LuaFunction? Kept; public static double F(double x) { Kept?.Call(x); return x; }", false }, // a Lua function
        { "public static double F(double x) { System.Func<double> later = () => x; return later(); }", false }, // any delegate call counts
    };

    [Theory, MemberData(nameof(CallbackBodies))]
    public void NumberMember_TakesTheFfiPath_UnlessItsBodyMayCallBack(string members, bool ffi)
    {
        var run = new GeneratorRun(("Box.cs", $$"""
            [assembly: Corvane.Lua.LuaBind(typeof(Box))]
            public static class Box { {{members}} }
            """));
        var text = run.Run().GeneratedSources.Single(s => s.HintName == "ZEBFrame_BoxWrap.g.cs").SourceText.ToString();
        Assert.Equal(ffi, text.Contains("state.RegFfi(\"cls\", \"F\"", StringComparison.Ordinal));
    }
}
