/*
 * Checks how a Result is built, converted and read. One table runs through the constructors and
 * the implicit conversions from NetError and ushort, another through the conversion to bool, and
 * single facts cover the callback state and the narrowing of large NetError values. The static
 * Body, Cb and State are shared so that the tables can be compared by reference.
 */
namespace quillnet.Tests.Runtime;

public class ResultTests
{
    private static readonly byte[] Body = [1, 2, 3];
    private static readonly Action<object?> Cb = _ => { };
    private static readonly object State = new();

    public static TheoryData<string, Result, ushort, byte[]?, Action<object?>?, object?> Constructors => new()
    {
        { "(err)", new Result(7), 7, null, null, null },
        { "(err, data)", new Result(0, Body), 0, Body, null, null },
        { "(err, data, cb)", new Result(1, Body, Cb), 1, Body, Cb, null },
        { "(err, data, cb, state)", new Result(2, Body, Cb, State), 2, Body, Cb, State },
        { "(err, cb)", new Result(3, Cb), 3, null, Cb, null },
        { "(err, cb, state)", new Result(4, Cb, State), 4, null, Cb, State },
        { "from NetError", NetError.NoHandler, 6, null, null, null },            // implicit conversion, nothing else set
        { "from ushort", (ushort)300, 300, null, null, null },                    // a peer's number naming no member is kept
    };

    [Theory, MemberData(nameof(Constructors))]
    public void Construct_SetsOnlyWhatWasGiven(string form, Result result, ushort err, byte[]? data, Action<object?>? cb, object? state)
    {
        Assert.Equal(err, result.Err);
        // Same instead of Equal: the result has to hold the very array it was given, not a copy
        // with equal bytes.
        Assert.Same(data, result.Data);
        Assert.Same(cb, result.Callback);
        Assert.Same(state, result.CallbackData);
        Assert.NotNull(form);
    }

    public static TheoryData<Result?, bool> Truth => new()
    {
        { null, false },                     // an absent result is a failure
        { new Result(0), true },             // success needs no body
        { new Result(0, Body), true },
        { new Result(65535), false },        // any non-zero number fails
        { new Result(1, Body), false },
    };

    [Theory, MemberData(nameof(Truth))]
    public void ToBool_TrueOnlyForPresentSuccess(Result? result, bool expected)
    {
        // The implicit conversion accepts a null reference, so callers can test a missing result
        // without a null check.
        bool ok = result;
        Assert.Equal(expected, ok);
    }

    [Fact]
    public void Callback_WithoutCallbackData_ReceivesNull()
    {
        // Starts as a non-null object, so the final Assert.Null also proves that the callback ran.
        var received = new object();
        var result = new Result(0, Body, state => received = state);

        result.Callback!(result.CallbackData);

        Assert.Null(received);
    }

    [Fact]
    public void CallbackData_IsWritable()
    {
        var result = new Result(0, _ => { });
        result.CallbackData = State;
        Assert.Same(State, result.CallbackData);
    }

    /// <summary>
    /// 0x10005 is 65,541; keeping the low sixteen bits drops the 0x10000 and leaves 5.
    /// </summary>
    [Fact]
    public void FromNetError_TakesLowSixteenBits() =>
        Assert.Equal(0x0005, ((Result)(NetError)0x10005).Err);
}
