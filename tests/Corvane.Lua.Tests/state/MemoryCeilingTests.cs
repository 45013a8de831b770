/*
 * Runs Lua scripts in states with a memory ceiling and checks both the refusal and what the state
 * can still do afterwards. A refusal nobody catches reaches C# as a LuaException whose message
 * describes the ceiling, while a script's own pcall sees only the plain Lua text. Each test
 * creates and disposes its own state, so the heap of one cannot count against the next.
 */
namespace Corvane.Lua.Tests.state;

public sealed class MemoryCeilingTests
{
    /// <summary>
    /// 64 × 1,048,576 = 67,108,864 bytes. The message test spells out "64 MB", so the two must
    /// change together.
    /// </summary>
    private const long CeilingBytes = 64L << 20;

    // Scripts that would hold far more than the ceiling: a growing table, 1 MB strings, one huge string.
    public static TheoryData<string> Runaways => new()
    {
        "local t = {} for i = 1, 1e9 do t[i] = {i} end",
        "local t = {} for i = 1, 1e6 do t[i] = string.rep('x', 1048576) .. i end",
        "local s = string.rep('x', 512 * 1048576)",
    };

    [Theory, MemberData(nameof(Runaways))]
    public void Runaway_GetsNotEnoughMemory_AndTheStateGoesOn(string code)
    {
        using var lua = new LuaState(memoryCeilingBytes: CeilingBytes);
        var error = Assert.Throws<LuaException>(() => lua.DoString(code, "=runaway"));
        // Only the start is compared, because the amount held differs from script to script.
        Assert.StartsWith("not enough memory (the Lua memory ceiling of 64 MB was reached: the state holds ", error.Message);
        lua.Collect();
        // The first string has 100 characters, so 100 / 100 + 2 gives 3.
        Assert.Equal(3.0, lua.DoString("local t = {} for i = 1, 1000 do t[i] = ('y'):rep(100) end return #t[1] / 100 + 2")[0]);
    }

    [Fact]
    public void ScriptsPcall_CatchesTheOrdinaryError()
    {
        using var lua = new LuaState(memoryCeilingBytes: CeilingBytes);
        // t is declared outside the pcall, so it still holds the whole heap when the error is
        // caught; setting it to nil makes that collectable before the return.
        var result = lua.DoString("local t = {} local ok, e = pcall(function() for i = 1, 1e9 do t[i] = {i} end end) t = nil return ok, e");
        Assert.Equal([false, "not enough memory"], result);
    }

    [Fact]
    public void AReportedRefusal_IsNotRepeatedOnALaterError()
    {
        using var lua = new LuaState(memoryCeilingBytes: CeilingBytes);
        Assert.Throws<LuaException>(() => lua.DoString("local s = string.rep('x', 512 * 1048576)"));
        // Level 0 keeps error from adding a position, so this text equals that of a real refusal
        // and only the state's memory of the earlier one could add the ceiling details.
        var later = Assert.Throws<LuaException>(() => lua.DoString("error('not enough memory', 0)"));
        Assert.Equal("not enough memory", later.Message);
    }

    [Theory]
    [InlineData(0L, true)]              // no ceiling
    [InlineData(CeilingBytes, false)]   // 96 MB of strings do not fit under 64 MB
    public void Ceiling_DecidesWhetherALargeHeapFits(long ceilingBytes, bool fits)
    {
        using var lua = new LuaState(memoryCeilingBytes: ceilingBytes);
        Assert.Equal(ceilingBytes, lua.MemoryCeilingBytes);
        // Appending i makes every string different, so no two can share storage and the table
        // needs over 96 MB.
        const string Code = "local t = {} for i = 1, 96 do t[i] = string.rep('x', 1048576) .. i end return #t";
        if (fits) Assert.Equal(96.0, lua.DoString(Code)[0]);
        else Assert.Throws<LuaException>(() => lua.DoString(Code));
    }

    [Fact]
    public void DefaultState_HasTheDefaultCeiling()
    {
        using var lua = new LuaState();
        Assert.Equal(LuaState.DefaultMemoryCeilingBytes, lua.MemoryCeilingBytes);
    }

    [Fact]
    public void FreedMemory_CanBeUsedAgain()
    {
        using var lua = new LuaState(memoryCeilingBytes: CeilingBytes);
        // 40 MB ten times over: each round's strings are garbage once the next round starts.
        var result = lua.DoString("""
            for round = 1, 10 do
              local t = {}
              for i = 1, 40 do t[i] = string.rep('x', 1048576) .. i end
              t = nil
              collectgarbage()
            end
            return collectgarbage('count') < 8192
            """);
        // The rounds allocate about 400 MB in total, over six times the ceiling. The count is in
        // kilobytes, so the script returns true below 8 MB.
        Assert.Equal(true, result[0]);
    }
}
