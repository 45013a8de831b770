namespace Corvane.Framework.Benchmarks.Storage;

/// <summary>
/// The cipher written the plain way: byte arrays packed into fresh word arrays, array indexing
/// throughout, a new key array per call. The baseline that the production cipher must not be slower than.
/// </summary>
public static class ReferenceXXTea
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        // Output is whole words plus the length word: 5 bytes become 2 + 1 words, 12 bytes.
        return ToBytes(EncryptWords(ToWords(data, true), ToKey(key)), false);
    }

    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        return ToBytes(DecryptWords(ToWords(data, false), ToKey(key)), true);
    }

    private static uint[] ToKey(byte[] key)
    {
        var k = ToWords(key, false);
        if (k.Length >= 4) return k;
        var padded = new uint[4];
        k.CopyTo(padded, 0);
        return padded;
    }

    private static uint[] ToWords(byte[] data, bool includeLength)
    {
        var n = (data.Length + 3) / 4;
        var result = new uint[includeLength ? n + 1 : n];
        for (var i = 0; i < data.Length; i++)
            result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength) result[n] = (uint)data.Length;
        return result;
    }

    private static byte[] ToBytes(uint[] data, bool includeLength)
    {
        var length = data.Length << 2;
        if (includeLength)
        {
            var stored = (int)data[^1];
            if (stored < 0 || stored > length - 4) throw new InvalidDataException("stored length does not fit");
            length = stored;
        }
        var result = new byte[length];
        for (var i = 0; i < length; i++)
            result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        ((z >> 5 ^ y << 2) + (y >> 3 ^ z << 4)) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));

    private static uint[] EncryptWords(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1) return v;
        uint z = v[n], y, sum = 0;
        var q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum += Delta;
            var e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n] += Mx(sum, y, z, p, e, k);
        }
        return v;
    }

    private static uint[] DecryptWords(uint[] v, uint[] k)
    {
        var n = v.Length - 1;
        if (n < 1) return v;
        uint z, y = v[0];
        var q = 6 + 52 / (n + 1);
        var sum = unchecked((uint)q * Delta);
        while (sum != 0)
        {
            var e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= Delta;
        }
        return v;
    }
}
