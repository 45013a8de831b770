/*
 * Pins down the XXTEA cipher in its two forms, one over bytes and one over 32-bit words. The byte
 * form is compared with vectors from a text file, then checked for its body size, its key rule and
 * its refusal of bodies whose stored length does not fit. The word form adds no length word, which
 * lets UnfittingBodies encipher lengths of its own choosing and feed them to the byte form. A
 * random round trip closes the set.
 */
using System.Text;
using CsCheck;

namespace Corvane.Framework.Tests.Storage;

public class XXTEATests
{
    /// <summary>Vectors written by an independent implementation; see fixtures/make-xxtea-vectors.js.</summary>
    public static TheoryData<string, string, string> KnownAnswers()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "storage", "fixtures", "xxtea-vectors.txt")))
        {
            var parts = line.Split(' ');
            data.Add(parts[0], parts[1], parts[2]);
        }
        return data;
    }

    /// <summary>
    /// A "-" reads as no bytes. It suits the key column only, because the plain and cipher columns
    /// are also compared as text, and an empty result prints as "".
    /// </summary>
    private static byte[] Hex(string text) => text == "-" ? [] : Convert.FromHexString(text);

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Matches_known_answers_in_both_directions(string key, string plain, string cipher)
    {
        Assert.Equal(cipher, Convert.ToHexStringLower(XXTEA.Encrypt(Hex(plain), Hex(key))));
        Assert.Equal(plain, Convert.ToHexStringLower(XXTEA.Decrypt(Hex(cipher), Hex(key))));
    }

    /// <summary>
    /// Data is rounded up to whole 4-byte words before the length word is added: 5 bytes take two
    /// words, so the body is 3 * 4 = 12 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    public void Body_is_the_data_words_plus_one_length_word(int plainLength, int bodyLength)
    {
        Assert.Equal(bodyLength, XXTEA.Encrypt(new byte[plainLength], [1, 2, 3]).Length);
    }

    [Fact]
    public void Empty_data_comes_back_as_the_same_array()
    {
        byte[] empty = [];
        Assert.Same(empty, XXTEA.Encrypt(empty, [1]));
        Assert.Same(empty, XXTEA.Decrypt(empty, [1]));
    }

    [Fact]
    public void Key_is_its_first_sixteen_bytes_zero_padded()
    {
        var plain = Encoding.UTF8.GetBytes("key rule check text");
        var sixteen = Encoding.ASCII.GetBytes("0123456789abcdef");
        Assert.Equal(XXTEA.Encrypt(plain, sixteen), XXTEA.Encrypt(plain, Encoding.ASCII.GetBytes("0123456789abcdef-anything")));
        Assert.Equal(XXTEA.Encrypt(plain, [1, 2, 3, 4, 5]), XXTEA.Encrypt(plain, [1, 2, 3, 4, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]));
        // Only the sixteenth byte differs, which shows that the last byte before the cut still
        // counts.
        Assert.NotEqual(XXTEA.Encrypt(plain, sixteen), XXTEA.Encrypt(plain, Encoding.ASCII.GetBytes("0123456789abcdeF")));
    }

    /// <summary>
    /// BitConverter uses the machine's byte order; on a little-endian one, 5 becomes 05 00 00 00.
    /// </summary>
    private static byte[] WordBytes(params uint[] words) => words.SelectMany(BitConverter.GetBytes).ToArray();

    public static TheoryData<byte[], byte[]> UnfittingBodies => new()
    {
        // a single word is not deciphered and is read as the stored length
        { WordBytes(5), [1] },
        { [1], [1] },
        // deciphers to one data word and a length of 5 bytes
        { WordBytes(XXTEA.Encrypt(new uint[] { 0x10, 5 }, [7])), [7] },
        // deciphers to a length far past the data (and past int.MaxValue)
        { WordBytes(XXTEA.Encrypt(new uint[] { 0x10, 0x20, 0xFFFFFFFF }, [7])), [7] },
    };

    [Theory]
    [MemberData(nameof(UnfittingBodies))]
    public void Stored_length_that_does_not_fit_is_refused(byte[] body, byte[] key)
    {
        Assert.Throws<InvalidDataException>(() => XXTEA.Decrypt(body, key));
    }

    /// <summary>
    /// The accepted counterpart of the refused single words: a stored length of 0 fits a body
    /// without data words.
    /// </summary>
    [Fact]
    public void Single_zero_word_reads_as_empty()
    {
        Assert.Empty(XXTEA.Decrypt([0, 0, 0, 0], [1]));
        Assert.Empty(XXTEA.Decrypt([0], [1]));
    }

    [Fact]
    public void Word_forms_work_in_place_and_leave_single_words_alone()
    {
        uint[] one = [0xDEADBEEF];
        Assert.Same(one, XXTEA.Encrypt(one, [1, 2, 3, 4]));
        Assert.Equal(0xDEADBEEFu, one[0]);
        Assert.Equal(0xDEADBEEFu, XXTEA.Decrypt(one, [1, 2, 3, 4])[0]);

        uint[] words = [1, 2, 3];
        Assert.Same(words, XXTEA.Encrypt(words, [5, 6]));
        Assert.NotEqual([1u, 2u, 3u], words);
        // The key follows the same rule in words: missing ones count as zero and a fifth is
        // ignored, so this longer key undoes what [5, 6] did.
        Assert.Equal([1u, 2u, 3u], XXTEA.Decrypt(words, [5, 6, 0, 0, 99]));
    }

    [Fact]
    public void Any_data_and_key_round_trip()
    {
        // Key lengths run from 0 to 24 so that padded, exact and cut keys can all occur.
        Gen.Select(Gen.Byte.Array[0, 300], Gen.Byte.Array[0, 24])
            .Sample((plain, key) => XXTEA.Decrypt(XXTEA.Encrypt(plain, key), key).AsSpan().SequenceEqual(plain));
    }
}
