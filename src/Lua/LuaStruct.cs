/*
 * Converts between Lua values and packed binary strings under the direction of a format string,
 * and publishes the three operations to scripts as one table. Pack, Unpack and Size are entered
 * from Lua and share one loop: FormatReader yields an option byte, OptionSize reads a number that
 * belongs to it, ToAlign gives the padding, then a data option is handled and anything else goes
 * to Control, which edits the call's Header. Reading a number moves the reader, so these steps
 * must keep their order. Nothing is kept between calls. Helpers report failure by throwing, and
 * the entry points turn the exception into the error return.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// The struct library: the global table <c>struct</c> with <c>pack(fmt, ...)</c>, <c>unpack(fmt, data [, pos])</c>
/// (the values, then the position after them) and <c>size(fmt)</c>, in the format language of the standard Lua
/// struct library with the native sizes of a 64-bit device. Errors are script errors.
/// </summary>
/// <remarks>
/// Format: "&lt;" little endian, "&gt;" big endian, "=" native (little), "!n" maximum alignment n (a power of 2;
/// "!" alone 8; alignment is off until set), "x" a zero byte, "b"/"B" 1-byte, "h"/"H" 2-byte, "l"/"L" 8-byte,
/// "T" 8-byte size, "i"/"I" int of 4 bytes or "in" of n bytes (1 to 32), lower case signed; "f" float, "d" double,
/// "cn" n bytes of a string ("c0": pack the whole string; unpack takes the length from the previous value), "s" a
/// zero-terminated string (packing one that contains a zero byte is an error); blanks are ignored.
/// </remarks>
public static unsafe class LuaStruct
{
    /// <summary>
    /// Bounds "in" in OptionSize and also sizes the stack buffer in PutInteger, which relies on no
    /// larger size getting through.
    /// </summary>
    private const int MaxIntSize = 32;
    /// <summary>
    /// The alignment a bare "!" selects. It is not an upper bound: "!16" passes the power-of-2 test
    /// in Control.
    /// </summary>
    private const int MaxAlign = 8;

    /// <summary>Publishes the global table <c>struct</c> (also as <c>package.loaded.struct</c>). Main thread.</summary>
    public static void Open(LuaState state)
    {
        state.CheckOwner();
        var L = state.L;
        var top = lua_gettop(L);
        // The new table stays on the stack while its fields, the global and the loaded entry are
        // set from it. The functions go through LuaStack.PushFunction because they return errors
        // by the error convention instead of raising them.
        lua_createtable(L, 0, 3);
        lua_pushliteral(L, "pack"u8);
        LuaStack.PushFunction(L, &Pack);
        lua_rawset(L, -3);
        lua_pushliteral(L, "unpack"u8);
        LuaStack.PushFunction(L, &Unpack);
        lua_rawset(L, -3);
        lua_pushliteral(L, "size"u8);
        LuaStack.PushFunction(L, &Size);
        lua_rawset(L, -3);

        lua_pushliteral(L, "struct"u8);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        lua_pushliteral(L, "_LOADED"u8);
        lua_rawget(L, LUA_REGISTRYINDEX);
        // With this entry a script's require of "struct" finds the table without searching the
        // loaders. The stack here is the module table, then _LOADED, so after the key is pushed
        // the module is at -3.
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_pushliteral(L, "struct"u8);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// The settings that control options change while a format is read. Each call starts with
    /// native byte order and align 1, which means no padding, and a change affects only the options
    /// after it.
    /// </summary>
    private struct Header
    {
        public bool little;
        public int align;
    }

    /// <summary>
    /// Takes values from argument 2 onward, one for each data option except "x". Example: "!4bi"
    /// with 1 and 2 writes one byte for b, then 3 zeros because i wants offset 4, then 4 bytes, 8
    /// in all.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(nint L)
    {
        try
        {
            var format = CheckString(L, 1, "pack");
            // The first 256 bytes need no pooled array. The finally below gives back whatever
            // array Output rented, also when a bad argument ends the call half way.
            var output = new Output(stackalloc byte[256]);
            try
            {
                var header = new Header { little = BitConverter.IsLittleEndian, align = 1 };
                var arg = 2;
                var reader = new FormatReader(format);
                while (reader.TryNext(out var option))
                {
                    var size = OptionSize(option, ref reader);
                    // Padding depends on the bytes written so far and goes in front of the field,
                    // so it must be written before the option's own bytes. Control options have
                    // size 0 and get none.
                    var toAlign = ToAlign(output.Length, header, option, size);
                    output.Zeros(toAlign);
                    switch (option)
                    {
                        case (byte)'b' or (byte)'B' or (byte)'h' or (byte)'H' or (byte)'l' or (byte)'L'
                            or (byte)'T' or (byte)'i' or (byte)'I':
                            PutInteger(ref output, CheckInteger(L, arg++, out var negative), negative, header.little, size);
                            break;
                        case (byte)'x':
                            output.Zeros(1);
                            break;
                        case (byte)'f':
                        {
                            var bits = BitConverter.SingleToUInt32Bits((float)CheckNumber(L, arg++));
                            Span<byte> bytes = stackalloc byte[4];
                            if (header.little)
                                BinaryPrimitives.WriteUInt32LittleEndian(bytes, bits);
                            else
                                BinaryPrimitives.WriteUInt32BigEndian(bytes, bits);
                            output.Append(bytes);
                            break;
                        }
                        case (byte)'d':
                        {
                            var bits = BitConverter.DoubleToUInt64Bits(CheckNumber(L, arg++));
                            Span<byte> bytes = stackalloc byte[8];
                            if (header.little)
                                BinaryPrimitives.WriteUInt64LittleEndian(bytes, bits);
                            else
                                BinaryPrimitives.WriteUInt64BigEndian(bytes, bits);
                            output.Append(bytes);
                            break;
                        }
                        case (byte)'c':
                        case (byte)'s':
                        {
                            var text = CheckString(L, arg, "pack");
                            // Size 0 means the whole string here: "c0" reads it from the format,
                            // and "s" gets it from OptionSize's default. With a fixed size, a
                            // longer string is cut ("c3" of "abcdef" packs "abc") and a shorter
                            // one is refused.
                            if (size == 0)
                                size = text.Length;
                            if (text.Length < size)
                                throw ArgError(arg, "pack", "string too short");
                            // A zero inside an 's' string would end it early on unpack and shift every later field.
                            if (option == (byte)'s' && text[..size].Contains((byte)0))
                                throw ArgError(arg, "pack", "string contains zeros");
                            // Advanced only after the checks, because their messages name the
                            // argument by this number.
                            arg++;
                            output.Append(text[..size]);
                            if (option == (byte)'s')
                                output.Zeros(1);
                            break;
                        }
                        default:
                            Control(option, ref reader, ref header, "pack");
                            break;
                    }
                }
                LuaStack.PushUtf8(L, output.Written);
                return 1;
            }
            finally
            {
                output.Dispose();
            }
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>
    /// Pushes the values as it reads them and counts them in results. The offset pos is zero-based
    /// inside and one-based for Lua, so the last result can be passed as the position of a
    /// following call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(nint L)
    {
        try
        {
            var format = CheckString(L, 1, "unpack");
            var data = CheckString(L, 2, "unpack");
            var pos = OptPosition(L, data.Length);
            var header = new Header { little = BitConverter.IsLittleEndian, align = 1 };
            var results = 0;
            var reader = new FormatReader(format);
            while (reader.TryNext(out var option))
            {
                var size = OptionSize(option, ref reader);
                // Skips the padding that Pack would have written at this offset. It is measured
                // from the start of the data, not from the position argument.
                pos += ToAlign(pos, header, option, size);
                // Subtracting from the length, rather than adding size to pos, keeps a size near
                // int.MaxValue from overflowing. Options of size 0 pass here, so "c0" and "s"
                // check their own length below.
                if (size > data.Length || pos > data.Length - size)
                    throw ArgError(2, "unpack", "data string too short");
                // One slot for this option's value and one for the final position pushed after the
                // loop.
                if (lua_checkstack(L, 2) == 0)
                    throw new LuaException("too many results to unpack");
                switch (option)
                {
                    // Lower case means signed, so "T" is read as unsigned along with the other
                    // capitals.
                    case (byte)'b' or (byte)'B' or (byte)'h' or (byte)'H' or (byte)'l' or (byte)'L'
                        or (byte)'T' or (byte)'i' or (byte)'I':
                        lua_pushnumber(L, GetInteger(data.Slice(pos, size), header.little, option is >= (byte)'a' and <= (byte)'z'));
                        results++;
                        break;
                    case (byte)'x':
                        break;
                    case (byte)'f':
                    {
                        var slice = data.Slice(pos, 4);
                        var bits = header.little ? BinaryPrimitives.ReadUInt32LittleEndian(slice) : BinaryPrimitives.ReadUInt32BigEndian(slice);
                        lua_pushnumber(L, BitConverter.UInt32BitsToSingle(bits));
                        results++;
                        break;
                    }
                    case (byte)'d':
                    {
                        var slice = data.Slice(pos, 8);
                        var bits = header.little ? BinaryPrimitives.ReadUInt64LittleEndian(slice) : BinaryPrimitives.ReadUInt64BigEndian(slice);
                        lua_pushnumber(L, BitConverter.UInt64BitsToDouble(bits));
                        results++;
                        break;
                    }
                    case (byte)'c':
                        if (size == 0)
                        {
                            // The results test comes first because with no result yet, the top of
                            // the stack would be one of the call's own arguments.
                            if (results == 0 || lua_type(L, -1) != LUA_TNUMBER)
                                throw new LuaException("format 'c0' needs a previous size");
                            var length = lua_tonumber(L, -1);
                            // The length is consumed, not returned. Example: "Bc0" on the bytes 3,
                            // 'a', 'b', 'c', 'd' reads 3, pops it, pushes "abc" and ends with pos
                            // 4, so the script gets "abc" and 5.
                            lua_pop(L, 1);
                            results--;
                            if (length < 0 || length > data.Length - pos)
                                throw ArgError(2, "unpack", "data string too short");
                            size = (int)length;
                        }
                        LuaStack.PushUtf8(L, data.Slice(pos, size));
                        results++;
                        break;
                    case (byte)'s':
                    {
                        var end = data[pos..].IndexOf((byte)0);
                        if (end < 0)
                            throw new LuaException("unfinished string in data");
                        LuaStack.PushUtf8(L, data.Slice(pos, end));
                        // Includes the zero byte, so that the shared step below moves past the
                        // terminator, which is not part of the pushed string.
                        size = end + 1;
                        results++;
                        break;
                    }
                    default:
                        Control(option, ref reader, ref header, "unpack");
                        break;
                }
                pos += size;
            }
            lua_pushnumber(L, pos + 1);
            return results + 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>
    /// Walks the format without data, adding padding and sizes as Pack would for the same options.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Size(nint L)
    {
        try
        {
            var format = CheckString(L, 1, "size");
            var header = new Header { little = BitConverter.IsLittleEndian, align = 1 };
            // A long, since fields can add up past the int range: two "c2147483647" give
            // 4294967294.
            long pos = 0;
            var reader = new FormatReader(format);
            while (reader.TryNext(out var option))
            {
                var size = OptionSize(option, ref reader);
                pos += ToAlign((int)Math.Min(pos, int.MaxValue), header, option, size);
                // These lengths depend on the values, not on the format. A plain "c" is fine, as
                // it means one byte.
                if (option == (byte)'s' || (option == (byte)'c' && size == 0))
                    throw ArgError(1, "size", "options 'c0' - 's' have undefined sizes");
                if (!IsDataOption(option))
                    Control(option, ref reader, ref header, "size");
                pos += size;
            }
            lua_pushnumber(L, pos);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>
    /// Tells Size which options need no Control call; Pack and Unpack decide the same by their
    /// switch cases. A new data option must be added here, in OptionSize and in both switches, or
    /// Control rejects it as invalid.
    /// </summary>
    private static bool IsDataOption(byte option) => option is (byte)'b' or (byte)'B' or (byte)'h' or (byte)'H'
        or (byte)'l' or (byte)'L' or (byte)'T' or (byte)'i' or (byte)'I' or (byte)'x' or (byte)'f' or (byte)'d'
        or (byte)'c' or (byte)'s';

    /// <summary>
    /// Call it once per option, straight after TryNext: for "c", "i" and "I" it consumes the digits
    /// that follow. The others leave digits alone, so in "b2" the 2 becomes an option of its own
    /// and Control refuses it.
    /// </summary>
    private static int OptionSize(byte option, ref FormatReader reader)
    {
        switch (option)
        {
            case (byte)'b' or (byte)'B':
                return 1;
            case (byte)'h' or (byte)'H':
                return 2;
            case (byte)'l' or (byte)'L' or (byte)'T':
                return 8;
            case (byte)'f':
                return 4;
            case (byte)'d':
                return 8;
            case (byte)'x':
                return 1;
            case (byte)'c':
                return reader.Number(1);
            case (byte)'i' or (byte)'I':
            {
                var size = reader.Number(4);
                if (size < 1 || size > MaxIntSize)
                    throw new LuaException($"integral size {size} is out of limits [1,{MaxIntSize}]");
                return size;
            }
            // Covers "s" as well as control and unknown characters; the caller tells them apart by
            // the option.
            default:
                return 0;
        }
    }

    /// <summary>
    /// The zero bytes needed before a field at offset length. Single bytes and "c" strings are not
    /// aligned.
    /// </summary>
    private static int ToAlign(int length, Header header, byte option, int size)
    {
        if (size <= 1 || option == (byte)'c')
            return 0;
        // The field's own size is its alignment, capped by the header's: a "d" under "!4" starts
        // at a multiple of 4. For size 4 at offset 5 the result is (4 - 1) & 3 = 3; at offset 8 it
        // is 4 & 3 = 0, where the outer mask turns a full step into none.
        if (size > header.align)
            size = header.align;
        if (size <= 1)
            return 0;
        // The classic library's formula, also for sizes that are not powers of 2 (i3, i5, ...): the same bytes as it.
        return (size - (length & (size - 1))) & (size - 1);
    }

    /// <summary>
    /// The last stop for an option that carries no data: it changes the header, ignores a blank or
    /// throws. The header is passed by reference so the caller's next option sees the change.
    /// </summary>
    private static void Control(byte option, ref FormatReader reader, ref Header header, string function)
    {
        switch (option)
        {
            case (byte)' ':
                return;
            case (byte)'<':
                header.little = true;
                return;
            case (byte)'>':
                header.little = false;
                return;
            case (byte)'=':
                header.little = BitConverter.IsLittleEndian;
                return;
            case (byte)'!':
            {
                var align = reader.Number(MaxAlign);
                // A power of 2 shares no bits with the number below it: 4 & 3 is 0, while 6 & 5 is
                // 4 and is refused. The test for less than 1 is needed because 0 would pass the
                // bit test.
                if (align < 1 || (align & (align - 1)) != 0)
                    throw new LuaException($"alignment {align} is not a power of 2");
                header.align = align;
                return;
            }
            default:
                // Printable characters are shown as they are and other bytes by their decimal
                // code, so a tab appears as \9.
                var shown = option is >= 0x21 and < 0x7F ? ((char)option).ToString() : $"\\{option}";
                throw ArgError(1, function, $"invalid format option '{shown}'");
        }
    }

    /// <summary>
    /// Writes the low size bytes of value with no range check: 300 as "B" stores 44. Past the
    /// eighth byte it repeats the sign, so -2 stays -2 in a wide field.
    /// </summary>
    private static void PutInteger(ref Output output, ulong value, bool negative, bool little, int size)
    {
        Span<byte> bytes = stackalloc byte[MaxIntSize];
        var extension = negative ? (byte)0xFF : (byte)0;
        for (var i = 0; i < size; i++)
        {
            // The test for i < 8 is needed because C# takes a 64-bit shift count modulo 64, so i =
            // 8 would repeat the lowest byte. Example: -2 in two bytes gives FE FF little endian
            // and FF FE big endian.
            var b = i < 8 ? (byte)(value >> (8 * i)) : extension;
            bytes[little ? i : size - 1 - i] = b;
        }
        output.Append(bytes[..size]);
    }

    /// <summary>
    /// The inverse of PutInteger, except that the result is a double: integers beyond 2^53 may be
    /// rounded.
    /// </summary>
    private static double GetInteger(ReadOnlySpan<byte> bytes, bool little, bool signed)
    {
        var size = bytes.Length;
        ulong value = 0;
        // Bytes past the eighth do not fit a 64-bit value; as in the standard library they are dropped.
        for (var i = Math.Min(size, 8) - 1; i >= 0; i--)
            value = (value << 8) | bytes[little ? i : size - 1 - i];
        if (!signed)
            return value;
        if (size < 8)
        {
            // Moves the field's sign bit to bit 63, and the arithmetic shift back then copies it
            // down. Example: the two-byte value 0xFFFE shifts by 48 each way and becomes -2.
            var shift = 64 - 8 * size;
            return (long)(value << shift) >> shift;
        }
        return (long)value;
    }

    /// <summary>
    /// Boxed 64-bit integers are tried before numbers so that they keep all their bits. The sign is
    /// returned separately because a ulong of 2^63 or more looks the same as a negative long, and
    /// PutInteger needs to know which it was for bytes past the eighth.
    /// </summary>
    private static ulong CheckInteger(nint L, int arg, out bool negative)
    {
        if (LuaStack.TryGetInt64(L, arg, out var boxed))
        {
            negative = boxed < 0;
            return (ulong)boxed;
        }
        if (LuaStack.TryGetUInt64(L, arg, out var unsigned))
        {
            negative = false;
            return unsigned;
        }
        var number = CheckNumber(L, arg);
        negative = number < 0;
        // The fraction is dropped toward zero: -3.7 packs as -3. A negative number goes through
        // long to get its two's complement bits; a positive one goes straight to ulong, which also
        // holds values from 2^63 up.
        return negative ? (ulong)(long)number : (ulong)number;
    }

    /// <summary>
    /// Numeric strings are accepted too, as lua_tonumberx converts them. The message names "pack"
    /// because only Pack's arguments come through here.
    /// </summary>
    private static double CheckNumber(nint L, int arg)
    {
        int isNumber;
        var number = lua_tonumberx(L, arg, &isNumber);
        if (isNumber == 0)
            throw ArgError(arg, "pack", $"number expected, got {LuaStack.TypeName(L, arg)}");
        return number;
    }

    /// <summary>The bytes of a string argument (a number is converted in place, as Lua does for arguments).</summary>
    private static ReadOnlySpan<byte> CheckString(nint L, int arg, string function)
    {
        var type = lua_type(L, arg);
        if (type != LUA_TSTRING && type != LUA_TNUMBER)
            throw ArgError(arg, function, $"string expected, got {LuaStack.TypeName(L, arg)}");
        nuint length;
        var p = lua_tolstring(L, arg, &length);
        // The span points at Lua's own memory, so it is valid only while the string stays in its
        // argument slot. A length beyond int throws instead of being cut.
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>
    /// Turns the optional one-based third argument into a zero-based offset. A missing argument and
    /// nil both mean the start, since "none" sorts below LUA_TNIL.
    /// </summary>
    private static int OptPosition(nint L, int dataLength)
    {
        if (lua_type(L, 3) <= LUA_TNIL)
            return 0;
        int isNumber;
        var position = lua_tonumberx(L, 3, &isNumber);
        if (isNumber == 0)
            throw ArgError(3, "unpack", $"number expected, got {LuaStack.TypeName(L, 3)}");
        if (position < 1)
            throw ArgError(3, "unpack", "offset must be 1 or greater");
        // The position just past the end is allowed: with 5 bytes of data, 6 gives offset 5 and an
        // empty format then returns 6.
        if (position - 1 > dataLength)
            throw ArgError(3, "unpack", "offset out of range");
        return (int)position - 1;
    }

    /// <summary>
    /// Only builds the exception; the caller throws it.
    /// </summary>
    private static LuaException ArgError(int arg, string function, string message) =>
        new($"bad argument #{arg} to '{function}' ({message})");

    /// <summary>Walks a format string option by option.</summary>
    private ref struct FormatReader(ReadOnlySpan<byte> format)
    {
        private readonly ReadOnlySpan<byte> format = format;
        /// <summary>
        /// Index of the next unread byte. Helpers take the reader by reference, since a copy would
        /// advance alone and the loop would read the digits again as options.
        /// </summary>
        private int position;

        public bool TryNext(out byte option)
        {
            if (position >= format.Length)
            {
                option = 0;
                return false;
            }
            option = format[position++];
            return true;
        }

        /// <summary>The decimal number that follows, or <paramref name="fallback"/> when none does.</summary>
        public int Number(int fallback)
        {
            if (position >= format.Length || !char.IsAsciiDigit((char)format[position]))
                return fallback;
            var value = 0;
            while (position < format.Length && char.IsAsciiDigit((char)format[position]))
            {
                var digit = format[position++] - '0';
                // Tests before multiplying, so value never overflows: 214748364 followed by 7
                // gives exactly int.MaxValue, while followed by 8 it throws.
                if (value > (int.MaxValue - digit) / 10)
                    throw new LuaException("integral size overflow in format");
                value = value * 10 + digit;
            }
            return value;
        }
    }

    /// <summary>A byte buffer that starts on the stack and moves to a pooled array when it grows.</summary>
    private ref struct Output(Span<byte> initial)
    {
        /// <summary>
        /// Either the caller's span or the rented array. Pass Output by reference, because a copy
        /// would have its own length and could return the same array twice.
        /// </summary>
        private Span<byte> buffer = initial;
        private byte[]? rented;

        public int Length { get; private set; }

        /// <summary>
        /// A view into the current buffer, to be used before the next write or Dispose.
        /// </summary>
        public readonly ReadOnlySpan<byte> Written => buffer[..Length];

        /// <summary>
        /// Here scoped promises that the span is not kept, which lets callers pass short-lived
        /// stackalloc memory.
        /// </summary>
        public void Append(scoped ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(buffer[Length..]);
            Length += bytes.Length;
        }

        public void Zeros(int count)
        {
            Reserve(count);
            // Cleared explicitly because a pooled array may still hold old bytes.
            buffer.Slice(Length, count).Clear();
            Length += count;
        }

        public void Dispose()
        {
            if (rented is not null)
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            // Makes a second Dispose harmless, as an array must go back to the pool only once.
            rented = null;
        }

        private void Reserve(int count)
        {
            if (Length + count <= buffer.Length)
                return;
            // At least doubles, so many small appends cause few copies: one byte more than a full
            // 256 asks for 512. The pool may give a larger array.
            var grown = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(checked(Length + count), buffer.Length * 2));
            // Copy before returning the old array, since another user of the pool may overwrite it
            // once it is back.
            buffer[..Length].CopyTo(grown);
            if (rented is not null)
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            rented = grown;
            buffer = grown;
        }
    }
}
