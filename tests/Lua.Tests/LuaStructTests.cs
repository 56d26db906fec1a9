/*
 * Checks the struct library that LuaStruct.Open adds to a state: packing values into binary
 * strings, unpacking them and computing sizes. The constructor opens the library and defines two
 * Lua helpers, hex and roundtrip, in a state that is new for each test case. The table-driven
 * tests splice their format and value strings into Lua source, so those strings are Lua
 * expressions and their escapes are meant for Lua. Numbers come back as doubles, which is why the
 * expected values are written that way.
 */
namespace Lua.Tests;

public sealed class LuaStructTests : IDisposable
{
    private readonly LuaState state = new();

    public LuaStructTests()
    {
        LuaStruct.Open(state);
        // hex turns each byte into two digits and a space; the parentheses around gsub drop its
        // second result, the count. struct.unpack returns the next position after the values, so
        // table.remove takes it off the end and roundtrip can return it ahead of them.
        state.DoString("""
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end)) end
            function roundtrip(fmt, ...)
              local packed = struct.pack(fmt, ...)
              local values = { struct.unpack(fmt, packed) }
              local n = table.remove(values)
              return hex(packed), n, unpack(values)
            end
            """);
    }

    public void Dispose() => state.Dispose();

    /// <summary>
    /// Columns: format, values as Lua source, packed bytes in hex, values unpacked. "!" turns on
    /// alignment and its number caps it: "&lt;!2 B d" puts one zero after the byte, not seven. For
    /// "&lt;!8 B i3" the offset is 1, so the padding is (3 - (1 &amp; 2)) &amp; 2 = 2. The "&lt;i8"
    /// row packs -9007199254740993 exactly, but unpacking gives a double, which rounds to
    /// -9007199254740992.
    /// </summary>
    public static TheoryData<string, string, string, object?[]> RoundTrips => new()
    {
        { "<I2", "0x1234", "34 12 ", [4660.0] },
        { ">I2", "0x1234", "12 34 ", [4660.0] },
        { "<i4", "-2", "FE FF FF FF ", [-2.0] },
        { ">I3", "0x010203", "01 02 03 ", [66051.0] },
        { "<bBhH", "-1, 255, -2, 65535", "FF FF FE FF FF FF ", [-1.0, 255.0, -2.0, 65535.0] },
        { "<lL", "-3, 4", "FD FF FF FF FF FF FF FF 04 00 00 00 00 00 00 00 ", [-3.0, 4.0] },
        { "<T", "8", "08 00 00 00 00 00 00 00 ", [8.0] },
        { "<i", "7", "07 00 00 00 ", [7.0] },
        { "<I10", "1", "01 00 00 00 00 00 00 00 00 00 ", [1.0] },
        { "<i10", "-1", "FF FF FF FF FF FF FF FF FF FF ", [-1.0] },
        { "<f", "1.5", "00 00 C0 3F ", [1.5] },
        { ">d", "-2", "C0 00 00 00 00 00 00 00 ", [-2.0] },
        { "<c3", "'a\\0b'", "61 00 62 ", ["a\0b"] },
        { "<s", "'hi'", "68 69 00 ", ["hi"] },
        { "<BxB", "1, 2", "01 00 02 ", [1.0, 2.0] },
        { "<!4 B I4", "1, 2", "01 00 00 00 02 00 00 00 ", [1.0, 2.0] },
        { "<!2 B d", "1, 0", "01 00 00 00 00 00 00 00 00 00 ", [1.0, 0.0] },
        { "<! B h B l", "1, 2, 3, 4", "01 00 02 00 03 00 00 00 04 00 00 00 00 00 00 00 ", [1.0, 2.0, 3.0, 4.0] },
        { "<I2 >I2 =I2", "1, 1, 1", "01 00 00 01 01 00 ", [1.0, 1.0, 1.0] },
        { "<B c0", "3, 'xyz'", "03 78 79 7A ", ["xyz"] },
        { "<I8", "0x7FFFFFFFFFFFFFFFLL", "FF FF FF FF FF FF FF 7F ", [9223372036854775807.0] },
        { "<i8", "-9007199254740993LL", "FF FF FF FF FF FF DF FF ", [-9007199254740992.0] },
        { "<sB", "'ab', 7", "61 62 00 07 ", ["ab", 7.0] },
        // Odd integer sizes under '!' take the classic library's padding: (size - (offset & (size - 1))) & (size - 1).
        { "<!8 B i3", "1, 2", "01 00 00 02 00 00 ", [1.0, 2.0] },
        { "<!8 i5", "1", "00 00 00 00 01 00 00 00 00 ", [1.0] },
        { "<!8 B B i6", "1, 2, 3", "01 02 00 00 00 00 03 00 00 00 00 00 ", [1.0, 2.0, 3.0] },
        { "<!4 B i7", "1, 2", "01 00 00 00 02 00 00 00 00 00 00 ", [1.0, 2.0] },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Formats_round_trip(string format, string values, string bytes, object?[] unpacked)
    {
        var results = state.DoString($"return roundtrip('{format}', {values})");
        Assert.Equal(bytes, results[0]);
        // Each byte takes three characters in hex, so "34 12 " stands for 2 bytes. Positions count
        // from 1, so unpacking ends at 3, one past the last byte.
        var packedLength = bytes.Length / 3;
        // "c0" reads its length from the value before it, which unpack then drops.
        Assert.Equal(packedLength + 1.0, results[1]);
        // The first two results are the hex text and the next position; the values follow.
        Assert.Equal(unpacked, results[2..]);
    }

    [Fact]
    public void Strings_with_zeros_keep_every_byte()
    {
        // The string has 5 bytes and its length prefix 2, which makes 7, with 8 as the next
        // position. "c0" uses up the unpacked length, so t is the first result.
        var results = state.DoString("local s = 'a\\0\\0b\\0'; local p = struct.pack('<I2c0', #s, s); local t, next = struct.unpack('<I2c0', p); return #p, t == s, next");
        Assert.Equal([7.0, true, 8.0], results);
    }

    [Fact]
    public void Unpack_starts_at_a_position_and_returns_the_next_one()
    {
        // The six bytes hold three numbers. Position 3 is where the second starts, and the
        // returned 5 leads straight to the third, which ends at 7.
        var results = state.DoString("local p = struct.pack('<I2I2I2', 1, 2, 3); local a, n1 = struct.unpack('<I2', p, 3); local b, n2 = struct.unpack('<I2', p, n1); return a, n1, b, n2");
        Assert.Equal([2.0, 5.0, 3.0, 7.0], results);
    }

    /// <summary>
    /// Without "!" nothing is padded: "&lt;B d" is 1 + 8 = 9. With "!4" the I4 moves to offset 4,
    /// so "&lt;!4 B I4" is 1 + 3 + 4 = 8.
    /// </summary>
    [Theory]
    [InlineData("<I2", 2)]
    [InlineData("<!4 B I4", 8)]
    [InlineData("<B d", 9)]
    [InlineData("<c10 x", 11)]
    [InlineData("<i3i7", 10)]
    [InlineData("<!8 B i3", 6)]
    public void Size_gives_the_packed_length(string format, int size)
    {
        Assert.Equal((double)size, state.DoString($"return struct.size('{format}')")[0]);
    }

    /// <summary>
    /// Argument numbers count the format as #1, so the second value of "&lt;Bs" is reported as #3.
    /// Errors not tied to one argument, such as a size out of limits, carry the bare message. In
    /// "&lt;B c0" the data announces 9 bytes but only 3 follow.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('<y', 1)", "bad argument #1 to 'pack' (invalid format option 'y')")]
    [InlineData("struct.pack('<I2')", "bad argument #2 to 'pack' (number expected, got no value)")]
    [InlineData("struct.pack('<I2', 'x')", "bad argument #2 to 'pack' (number expected, got string)")]
    [InlineData("struct.pack('<c4', 'ab')", "bad argument #2 to 'pack' (string too short)")]
    [InlineData("struct.pack('<s', {})", "bad argument #2 to 'pack' (string expected, got table)")]
    [InlineData("struct.pack('<i33', 1)", "integral size 33 is out of limits [1,32]")]
    [InlineData("struct.pack('<i0', 1)", "integral size 0 is out of limits [1,32]")]
    [InlineData("struct.pack('!3 I4', 1)", "alignment 3 is not a power of 2")]
    [InlineData("struct.pack('<s', 'a\\0b')", "bad argument #2 to 'pack' (string contains zeros)")]
    [InlineData("struct.pack('<Bs', 1, '\\0')", "bad argument #3 to 'pack' (string contains zeros)")]
    [InlineData("struct.pack(nil)", "bad argument #1 to 'pack' (string expected, got nil)")]
    [InlineData("struct.unpack('<I4', 'ab')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('<I2', 'abcd', 0)", "bad argument #3 to 'unpack' (offset must be 1 or greater)")]
    [InlineData("struct.unpack('<I2', 'abcd', 9)", "bad argument #3 to 'unpack' (offset out of range)")]
    [InlineData("struct.unpack('<s', 'abc')", "unfinished string in data")]
    [InlineData("struct.unpack('<c0', 'abc')", "format 'c0' needs a previous size")]
    [InlineData("struct.unpack('<B c0', '\\9abc')", "bad argument #2 to 'unpack' (data string too short)")]
    [InlineData("struct.unpack('<q', 'abc')", "bad argument #1 to 'unpack' (invalid format option 'q')")]
    [InlineData("struct.size('<s')", "bad argument #1 to 'size' (options 'c0' - 's' have undefined sizes)")]
    [InlineData("struct.size('<c0')", "bad argument #1 to 'size' (options 'c0' - 's' have undefined sizes)")]
    [InlineData("struct.size('<w')", "bad argument #1 to 'size' (invalid format option 'w')")]
    public void Bad_formats_and_data_are_script_errors(string call, string message)
    {
        // Not a tail call: a tail call leaves no script line to blame, as with Lua's own C functions.
        var results = state.DoString($"return pcall(function() local r = {call}; return r end)", "=test");
        Assert.Equal(false, results[0]);
        // The chunk is named "=test" and is one line long, so the position put before the message
        // is "test:1: ".
        Assert.Equal("test:1: " + message, results[1]);
    }

    [Fact]
    public void The_library_is_also_a_loaded_module()
    {
        // Lua compares tables by identity, so require must return the same table as the global and
        // not a copy.
        Assert.Equal(true, state.DoString("return require('struct') == struct")[0]);
    }

    [Fact]
    public void Long_packed_results_grow_past_the_stack_buffer()
    {
        // The packed length is 4 + 1000 + 4 = 1008. The trailing I4 shows that data after the long
        // string is still read from the right place.
        var results = state.DoString("local s = string.rep('z', 1000); local p = struct.pack('<I4c0I4', #s, s, 5); local t, five = struct.unpack('<I4c0I4', p); return #p, t == s, five");
        Assert.Equal([1008.0, true, 5.0], results);
    }
}
