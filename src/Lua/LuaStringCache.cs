using System.Runtime.CompilerServices;
using System.Text;

namespace Lua;

/// <summary>
/// Short strings cross the boundary again and again (names, keys, messages): both directions keep the latest
/// UTF-8 form and .NET form per slot, so a repeat costs a compare instead of a transcoding and an allocation.
/// A hit is always checked in full (the bytes, or the .NET string's identity), so a reused address or a hash
/// collision only misses. Entries are immutable and swapped whole, so any thread may read and write.
/// </summary>
internal static unsafe class LuaStringCache
{
    private const int Slots = 1024;
    public const int MaxBytes = 96;
    public const int MaxChars = MaxBytes / 3;

    private sealed class Entry(string text, byte[] utf8)
    {
        public readonly string Text = text;
        public readonly byte[] Utf8 = utf8;
    }

    // Lua strings are interned, so the same Lua string comes back at the same address while it lives.
    private static readonly Entry?[] byLuaAddress = new Entry?[Slots];
    private static readonly Entry?[] byDotnetString = new Entry?[Slots];

    // A string is cached on its second sighting in a slot, so strings seen once cost no more than without a cache.
    private static readonly nint[] seenLuaAddress = new nint[Slots];
    private static readonly string?[] seenDotnetString = new string?[Slots];

    /// <summary>The .NET form of <paramref name="length"/> UTF-8 bytes at <paramref name="utf8"/> (at most <see cref="MaxBytes"/>).</summary>
    public static string Decode(byte* utf8, int length)
    {
        var bytes = new ReadOnlySpan<byte>(utf8, length);
        var slot = (int)(((nuint)utf8 >> 3) ^ ((nuint)utf8 >> 13)) & (Slots - 1);
        var entry = byLuaAddress[slot];
        if (entry is not null && bytes.SequenceEqual(entry.Utf8))
            return entry.Text;
        var text = LuaStack.DecodeUtf8(utf8, length);
        if (seenLuaAddress[slot] == (nint)utf8)
            byLuaAddress[slot] = new Entry(text, bytes.ToArray());
        else
            seenLuaAddress[slot] = (nint)utf8;
        return text;
    }

    /// <summary>
    /// The cached UTF-8 form of <paramref name="text"/> (at most <see cref="MaxChars"/> characters), or null when
    /// the caller should encode it itself; the array must not be changed.
    /// </summary>
    public static byte[]? Encode(string text)
    {
        var slot = RuntimeHelpers.GetHashCode(text) & (Slots - 1);
        var entry = byDotnetString[slot];
        if (entry is not null && ReferenceEquals(entry.Text, text))
            return entry.Utf8;
        if (!ReferenceEquals(seenDotnetString[slot], text))
        {
            seenDotnetString[slot] = text;
            return null;
        }
        var utf8 = Encoding.UTF8.GetBytes(text);
        byDotnetString[slot] = new Entry(text, utf8);
        return utf8;
    }
}
