using System.Runtime.InteropServices;
using System.Text;
using Corvane.Lua.Bindings;

namespace Corvane.Lua.Tests.binding;

public sealed unsafe class LuaStringCacheTests : IDisposable
{
    private readonly LuaState _lua = new();

    public LuaStringCacheTests() => LuaBinder.Bind(_lua);

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("tag", "tab")] // same length, one byte changed
    [InlineData("tag", "ta")] // shorter at the same address
    [InlineData("ta", "tag\0x")] // longer, with an embedded zero
    [InlineData("ab", "é")] // the same byte count, no longer ASCII
    [InlineData("lag", "")] // empty
    public void Read_BytesReusedWithOtherContent_GiveTheNewString(string first, string second)
    {
        var buffer = (byte*)NativeMemory.Alloc(64);
        try
        {
            Assert.Equal(first, Read(buffer, first));
            Assert.Equal(second, Read(buffer, second));
            // And back: the first string's entry was replaced, not kept beside a wrong match.
            Assert.Equal(first, Read(buffer, first));
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    [Theory]
    [InlineData("lobby", true)] // short ASCII: kept
    [InlineData("a\0b", true)] // an embedded zero is ASCII too, compared byte for byte
    [InlineData("延迟 12 ms", false)] // non-ASCII: decoded every time
    [InlineData("0123456789abcdef0123456789abcdef", true)] // at the length limit
    [InlineData("0123456789abcdef0123456789abcdef!", false)] // one byte over it
    public void Read_SameBytesTwice_KeepOnlyShortAsciiStrings(string text, bool kept)
    {
        var buffer = (byte*)NativeMemory.Alloc(64);
        try
        {
            var first = Read(buffer, text);
            var second = Read(buffer, text);
            Assert.Equal(text, first);
            Assert.Equal(text, second);
            Assert.Equal(kept, ReferenceEquals(first, second));
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    [Theory]
    [InlineData("'hall'", "hall")]
    [InlineData("'a\\0b'", "a\0b")]
    [InlineData("'延迟'", "延迟")]
    [InlineData("''", "")]
    [InlineData("string.rep('xy', 5000)", null)]
    public void BoundCalls_ReadTheArgumentBothWays(string luaText, string? text)
    {
        text ??= string.Concat(Enumerable.Repeat("xy", 5000));
        // Twice, so the second call reads through whatever the first one left.
        for (var i = 0; i < 2; i++)
        {
            // Echo takes the stack path, Upper the FFI path.
            Assert.Equal(text + "!", _lua.DoString($"return Sample.Calculator.Echo({luaText})", "=test")[0]);
            Assert.Equal(text.ToUpperInvariant(), _lua.DoString($"return Sample.Calculator.Upper({luaText})", "=test")[0]);
        }
    }

    [Fact]
    public void BoundCalls_StringsFreedAndMadeAgain_NeverGiveAnOldString()
    {
        // Many short strings made, dropped and collected, so Lua hands out their memory again for other strings.
        var wrong = _lua.DoString("""
            local Echo, Upper = Sample.Calculator.Echo, Sample.Calculator.Upper
            for i = 1, 20000 do
              local s = 'k' .. i
              if Echo(s) ~= s .. '!' or Upper(s) ~= s:upper() then return s end
              if i % 50 == 0 then collectgarbage() end
            end
            return 'none'
            """, "=test")[0];
        Assert.Equal("none", wrong);
    }

    private static string Read(byte* buffer, string text)
    {
        var length = Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, 64));
        return LuaStringCache.Read(buffer, length);
    }
}
