using System.Text;

namespace Corvane.Lua;

/// <summary>
/// The managed strings of short ASCII Lua strings read lately, so a script that passes the same tag or name on every
/// call does not make a new managed string each time. Each thread has its own small table, keyed by where Lua keeps
/// the string's bytes; a hit is taken only when the cached string still has exactly those bytes, so a freed and
/// reused Lua string can never yield an old string. Other strings are decoded as before.
/// </summary>
/// <remarks>Equal strings read from Lua may now be the same managed object; nothing may rely on them being distinct.</remarks>
internal static unsafe class LuaStringCache
{
    /// <summary>The longest string kept, in bytes.</summary>
    public const int MaxLength = 32;

    private const int Slots = 64;

    [ThreadStatic]
    private static Entry[]? t_entries;

    private struct Entry
    {
        public nint Bytes;
        public string? Text;
    }

    /// <summary>The string of the <paramref name="length"/> UTF-8 bytes at <paramref name="bytes"/>.</summary>
    public static string Read(byte* bytes, int length)
    {
        if (length == 0) return "";
        if (length > MaxLength || !IsAscii(bytes, length)) return Encoding.UTF8.GetString(bytes, length);
        var entries = t_entries ??= new Entry[Slots];
        // Lua aligns its strings, so the low bits carry little; fold in higher ones.
        var key = (nint)bytes;
        ref var entry = ref entries[(int)(((nuint)key >> 4 ^ (nuint)key >> 10) % Slots)];
        if (entry.Bytes == key && Matches(entry.Text!, bytes, length)) return entry.Text!;
        var text = Encoding.ASCII.GetString(bytes, length);
        entry.Bytes = key;
        entry.Text = text;
        return text;
    }

    private static bool IsAscii(byte* bytes, int length) => Ascii.IsValid(new ReadOnlySpan<byte>(bytes, length));

    // Only ASCII strings are kept, so each char stands for one byte.
    private static bool Matches(string text, byte* bytes, int length)
    {
        if (text.Length != length) return false;
        for (var i = 0; i < length; i++)
        {
            if (text[i] != bytes[i]) return false;
        }
        return true;
    }
}
