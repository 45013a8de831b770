/*
 * Checks Util's text helpers: hashes, byte and URL encodings, escaping of non-ASCII characters and
 * reading a section of an INI text. Most cases compare with fixed results, which pins the encoding
 * in use; escaping is also tried on generated strings by encoding and decoding them again.
 */
using System.Text;
using Corvane.Engine;
using CsCheck;

namespace Corvane.Framework.Tests.App;

public sealed class UtilTextTests : IDisposable
{
    private readonly World _world = TestWorld.Create();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_hashes_the_utf8_bytes(string input, string expected)
    {
        Assert.Equal(expected, Util.Md5(input));
    }

    [Fact]
    public void Md5_GB_hashes_the_gb2312_bytes()
    {
        Assert.Equal("bcce109775e8e1972e9f5fcda3e12895", Util.Md5_GB("中文"));
        // ASCII has the same bytes in GB2312 and UTF-8, so only non-ASCII text tells the two
        // hashes apart.
        Assert.Equal(Util.Md5("abc"), Util.Md5_GB("abc"));
    }

    [Fact]
    public void Byte_forms_of_text()
    {
        Assert.Equal("5aSn5Y6F", Util.Base64("大厅"));
        // Two bytes for each character, so StrEncode produces GB2312 where ToUTF8Bytes would give
        // three.
        Assert.Equal(new byte[] { 0xD6, 0xD0, 0xCE, 0xC4 }, Util.StrEncode("中文"));
        Assert.Equal("大厅", Util.FromUTF8Bytes(Util.ToUTF8Bytes("大厅")));
        Assert.Equal(new byte[] { 0, 1, 255 }, Util.LuaByteBufferToByte(Util.ByteToLuaByteBuffer([0, 1, 255])));
    }

    /// <summary>
    /// Letters and digits are escaped as well, and a space becomes %20, not a plus sign. The
    /// encoding name decides the bytes: 中 is D6 D0 in gb2312.
    /// </summary>
    [Theory]
    [InlineData("中a", "gb2312", "%D6%D0%61")]
    [InlineData("a1 /", "utf-8", "%61%31%20%2F")]
    [InlineData("é", "utf-8", "%C3%A9")]
    [InlineData("", "utf-8", "")]
    public void UrlEncode_writes_every_byte_in_the_named_encoding(string text, string encoding, string expected)
    {
        Assert.Equal(expected, Util.UrlEncode(text, encoding));
    }

    /// <summary>
    /// Escaping starts at U+0080, so '~' stays as it is. The emoji consists of two UTF-16 units and
    /// therefore gives two escapes, which decoding joins again.
    /// </summary>
    [Theory]
    [InlineData("plain ascii ~", "plain ascii ~")]
    [InlineData("a中b", "a\\u4e2db")]
    [InlineData("\u0080\u00ff", "\\u0080\\u00ff")]
    [InlineData("😀", "\\ud83d\\ude00")]
    public void Non_ascii_units_are_escaped_in_lower_case_hex(string text, string escaped)
    {
        Assert.Equal(escaped, Util.EncodeNonAsciiCharacters(text));
        Assert.Equal(text, Util.DecodeEncodedNonAsciiCharacters(escaped));
    }

    [Fact]
    public void Decoding_takes_upper_case_hex_and_fails_on_other_letters()
    {
        Assert.Equal("中", Util.DecodeEncodedNonAsciiCharacters("\\u4E2D"));
        Assert.Equal("\\u12", Util.DecodeEncodedNonAsciiCharacters("\\u12"));
        Assert.Throws<FormatException>(() => Util.DecodeEncodedNonAsciiCharacters("\\u00zz"));
    }

    [Fact]
    public void Escaping_round_trips_any_text_without_escape_sequences()
    {
        Gen.String.Where(s => !s.Contains('\\'))
            .Sample(s => Util.DecodeEncodedNonAsciiCharacters(Util.EncodeNonAsciiCharacters(s)) == s);
    }

    private const string Ini = "[server]\r\nhost = a.example\r\n  port=9000  \r\n\r\n[client]\r\nname=x\r\n[server]\r\nbackup=b.example\r\n";

    /// <summary>
    /// Items are trimmed at both ends, blank lines are dropped and each item ends with a line feed.
    /// In the last row "not [a section" is an item since the bracket is not at its start, while
    /// "[b] trailing" does end section a, so y=2 is missing.
    /// </summary>
    [Theory]
    [InlineData(Ini, "server", "host = a.example\nport=9000\nbackup=b.example\n")]
    [InlineData(Ini, "client", "name=x\n")]
    [InlineData(Ini, "missing", "")]
    [InlineData("  [a]  \r\nx=1\r\nnot [a section\r\n[b] trailing\r\ny=2", "a", "x=1\nnot [a section\n")]
    public void GetAllSectionsItems_collects_every_occurrence_of_the_section(string text, string section, string expected)
    {
        Assert.Equal(expected, Util.GetAllSectionsItems(text, section));
    }
}
