using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The XXTEA block cipher (Corrected Block TEA) on byte and word arrays. The byte forms append the
/// plain length as one extra word before enciphering, and cut the deciphered bytes back to it.
/// Keys are their first 16 bytes, zero-padded when shorter.
/// </summary>
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;
    private const int KeyWords = 4;
    private const int KeyBytes = KeyWords * sizeof(uint);

    /// <summary>Enciphers <paramref name="Data"/> with its length appended; empty data comes back as it is.</summary>
    public static byte[] Encrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        if (Data.Length == 0) return Data;

        // The result doubles as the work area: data words, then the length word.
        var dataWords = (Data.Length + 3) / 4;
        var result = new byte[(dataWords + 1) * 4];
        Data.CopyTo(result, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(dataWords * 4), (uint)Data.Length);

        Span<uint> key = stackalloc uint[KeyWords];
        PackKey(Key, key);
        var words = MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        ToMachineOrder(words);
        EncryptWords(words, key);
        ToMachineOrder(words);
        return result;
    }

    /// <summary>
    /// Deciphers <paramref name="Data"/> and cuts it to the length stored in its last word; empty data
    /// comes back as it is. A stored length that does not fit the data is refused with
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] Decrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        if (Data.Length == 0) return Data;

        var wordCount = (Data.Length + 3) / 4;
        var paddedLength = wordCount * 4;
        var work = ArrayPool<byte>.Shared.Rent(paddedLength);
        try
        {
            var bytes = work.AsSpan(0, paddedLength);
            Data.CopyTo(bytes);
            bytes[Data.Length..].Clear();

            Span<uint> key = stackalloc uint[KeyWords];
            PackKey(Key, key);
            var words = MemoryMarshal.Cast<byte, uint>(bytes);
            ToMachineOrder(words);
            DecryptWords(words, key);

            var storedLength = words[^1];
            var capacity = (uint)(wordCount - 1) * 4;
            if (storedLength > capacity)
                throw new InvalidDataException($"stored length {storedLength} does not fit {capacity} deciphered bytes");

            ToMachineOrder(words);
            return bytes[..(int)storedLength].ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    /// <summary>Enciphers <paramref name="v"/> in place and returns it; fewer than two words stay unchanged.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        Span<uint> key = stackalloc uint[KeyWords];
        PadKey(k, key);
        EncryptWords(v, key);
        return v;
    }

    /// <summary>Deciphers <paramref name="v"/> in place and returns it; fewer than two words stay unchanged.</summary>
    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        Span<uint> key = stackalloc uint[KeyWords];
        PadKey(k, key);
        DecryptWords(v, key);
        return v;
    }

    private static void PackKey(byte[] keyBytes, Span<uint> key)
    {
        Span<byte> padded = stackalloc byte[KeyBytes];
        padded.Clear();
        keyBytes.AsSpan(0, Math.Min(keyBytes.Length, KeyBytes)).CopyTo(padded);
        for (var i = 0; i < KeyWords; i++)
            key[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded[(i * 4)..]);
    }

    private static void PadKey(uint[] k, Span<uint> key)
    {
        key.Clear();
        k.AsSpan(0, Math.Min(k.Length, KeyWords)).CopyTo(key);
    }

    /// <summary>Words are little-endian on disk and in byte arrays; swap only on big-endian machines.</summary>
    private static void ToMachineOrder(Span<uint> words)
    {
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mix(uint sum, uint y, uint z, int p, uint e, ref uint k) =>
        ((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (Unsafe.Add(ref k, (p & 3) ^ (int)e) ^ z));

    // Callers pass exactly four key words; the mixing step indexes them without bounds checks.
    private static void EncryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        var n = v.Length - 1;
        if (n < 1) return;
        var rounds = 6 + 52 / v.Length;
        ref var first = ref MemoryMarshal.GetReference(v);
        ref var key = ref MemoryMarshal.GetReference(k);
        uint z = Unsafe.Add(ref first, n), y, sum = 0;
        while (rounds-- > 0)
        {
            sum += Delta;
            var e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = Unsafe.Add(ref first, p + 1);
                z = Unsafe.Add(ref first, p) += Mix(sum, y, z, p, e, ref key);
            }
            y = first;
            z = Unsafe.Add(ref first, n) += Mix(sum, y, z, p, e, ref key);
        }
    }

    private static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        var n = v.Length - 1;
        if (n < 1) return;
        var rounds = 6 + 52 / v.Length;
        ref var first = ref MemoryMarshal.GetReference(v);
        ref var key = ref MemoryMarshal.GetReference(k);
        uint y = first, z, sum = unchecked((uint)rounds * Delta);
        while (sum != 0)
        {
            var e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = Unsafe.Add(ref first, p - 1);
                y = Unsafe.Add(ref first, p) -= Mix(sum, y, z, p, e, ref key);
            }
            z = Unsafe.Add(ref first, n);
            y = first -= Mix(sum, y, z, p, e, ref key);
            sum -= Delta;
        }
    }
}
