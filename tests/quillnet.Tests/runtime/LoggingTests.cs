namespace quillnet.Tests.Runtime;

public class LogFormatTests
{
    /// <summary>
    /// Unlike string.Format, Fill does not throw on a missing argument or a stray brace: the first
    /// becomes empty text and the second is kept.
    /// </summary>
    public static TheoryData<string, object?[]?, string> Cases => new()
    {
        { "{0} : {1}", ["boom", "at X"], "boom : at X" },
        { "{1}{0}{1}", ["a", "b"], "bab" },                 // positions, not order of appearance
        { "v={0}", [null], "v=" },                          // an absent argument gives an empty text
        { "{0}/{1}", ["x"], "x/" },                         // a position past the arguments too
        { "{0}", null, "" },
        { "no placeholders", ["unused"], "no placeholders" },
        { "{\"k\":{0}}", [5], "{\"k\":5}" },                // other braces stay as they are
        { "{x} {", ["a"], "{x} {" },
        { "Write : {0}/s", [12L], "Write : 12/s" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Fill_ReplacesPositionalPlaceholders(string format, object?[]? args, string expected) =>
        Assert.Equal(expected, LogFormat.Fill(format, args));
}

[Collection(nameof(ProcessLoggerCollection))]
public class DefaultLoggerTests
{
    private static string Capture(Action<DefaultLogger> log)
    {
        var previous = Console.Out;
        var writer = new StringWriter();
        Console.SetOut(writer);
        try
        {
            log(new DefaultLogger());
        }
        finally
        {
            // Restoring in finally keeps a throwing log call from leaving later tests with this
            // writer.
            Console.SetOut(previous);
        }
        return writer.ToString();
    }

    /// <summary>
    /// An exception has no stack trace until it is thrown, so it is thrown and caught here to give
    /// the logger one to write.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    [Fact]
    public void Exception_WithoutInner_WritesMsgMessageAndStack()
    {
        var e = Thrown(new InvalidOperationException("m"));

        var line = Capture(log => log.Exception("Dispatch", e));

        Assert.Equal($"Dispatch:m:{e.StackTrace}{Environment.NewLine}", line);
    }

    [Fact]
    public void Exception_WithInner_PrefersInnerMessage()
    {
        var e = Thrown(new InvalidOperationException("outer", new IOException("inner")));

        var line = Capture(log => log.Exception("Send", e));

        // Only the message is pinned; the stack text after it is left open.
        Assert.StartsWith("Send:inner:", line);
    }

    /// <summary>
    /// The casts choose the call: (object)42 reaches the overload for objects, and (object?)null is
    /// passed as one absent argument rather than as a null argument array.
    /// </summary>
    public static TheoryData<Action<DefaultLogger>, string> Levels => new()
    {
        { log => log.Debug((object)42), "42" },                      // an object by its text form
        { log => log.Info("plain"), "plain" },                        // no level written
        { log => log.Warn("{0}-{1}", 1, 2), "1-2" },
        { log => log.Error("e {0}", (object?)null), "e " },
        { log => log.Fatal("{0} : {1}", "m", "s"), "m : s" },
    };

    [Fact]
    public void StartupAndShutdown_WriteNothing() =>
        Assert.Equal("", Capture(log =>
        {
            log.Startup();
            log.Shutdown();
        }));

    [Theory, MemberData(nameof(Levels))]
    public void Levels_WriteOneLineWithoutLevel(Action<DefaultLogger> log, string expected) =>
        Assert.Equal(expected + Environment.NewLine, Capture(log));
}

public class LogInterfaceTests
{
    // Implementations elsewhere fill the interface slot by slot, so the declaration order is part of it.
    [Fact]
    public void ILog_DeclaresItsOperationsInSlotOrder()
    {
        string[] expected =
        [
            "Debug(Object)", "Debug(String)", "Debug(String, Object[])",
            "Error(Object)", "Error(String)", "Error(String, Object[])",
            "Fatal(Object)", "Fatal(String)", "Fatal(String, Object[])",
            "Info(Object)", "Info(String)", "Info(String, Object[])",
            "Warn(Object)", "Warn(String)", "Warn(String, Object[])",
            "Exception(String, Exception)", "Shutdown()",
        ];

        // GetMethods promises no order, so the methods are sorted by metadata token, which follows
        // their declaration. Each becomes a text such as "Debug(String, Object[])", so a moved,
        // added or retyped method fails the comparison.
        var slots = typeof(ILog).GetMethods()
            .OrderBy(m => m.MetadataToken)
            .Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})");

        Assert.Equal(expected, slots);
    }
}
