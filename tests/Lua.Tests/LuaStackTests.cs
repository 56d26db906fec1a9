/*
 * Checks how values cross between C# and a Lua stack: strings as UTF-8, numbers, boxed 64-bit
 * integers, and objects handed to a translator. xUnit builds a new instance for each test case, so
 * each case starts with its own state and an empty stack, and Dispose closes that state
 * afterwards. Tests either push a value through state.L, read it at index -1 and pop it, or go
 * through globals and DoString to see the value from the script's side. A test removes what it
 * pushed, because absolute indexes and lua_gettop checks count from the bottom of the stack.
 */
using static Lua.Native.LuaNative;

namespace Lua.Tests;

public sealed class LuaStackTests : IDisposable
{
    private readonly LuaState state = new();

    public void Dispose() => state.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("plain ascii")]
    [InlineData("中文 and ümlauts and emoji 🎮")]
    [InlineData("embedded\0zero")]
    public void Strings_cross_as_utf8_both_ways(string text)
    {
        var L = state.L;
        LuaStack.PushString(L, text);
        Assert.Equal(text, LuaStack.ReadString(L, -1));
        Assert.True(LuaStack.TryGetUtf8(L, -1, out var bytes));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), bytes.ToArray());
        lua_pop(L, 1);
        state["s"] = text;
        // Lua's # counts bytes and arrives as a double, so the expected value is the UTF-8 byte
        // count and not text.Length. A zero byte counts too: "embedded\0zero" gives 13.
        Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount(text), state.DoString("return #s")[0]);
    }

    [Fact]
    public void Many_distinct_short_strings_each_read_back_exactly()
    {
        // More strings than cache slots, many of one length: collisions and reused addresses only ever miss.
        var L = state.L;
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 5000; i++)
            {
                // Each key takes 10 bytes in UTF-8: three letters, five digits and a two-byte é.
                var text = $"key{i:D5}é";
                LuaStack.PushString(L, text);
                Assert.Equal(text, LuaStack.ReadString(L, -1));
                lua_pop(L, 1);
            }
            // A full collection frees the popped strings, so the next round may find other keys at
            // the same addresses.
            state.Gc(LUA_GCCOLLECT);
        }
        // The verbatim string leaves the escapes to Lua, which makes the bytes 255 and 254 of
        // them. Neither can occur in UTF-8, so each decodes to one U+FFFD.
        state.DoString(@"bad = '\255\254ab'");
        Assert.Equal("\uFFFD\uFFFDab", state["bad"]);
        // Reading again must give the same text, whether it is decoded anew or found in the cache.
        Assert.Equal("\uFFFD\uFFFDab", state["bad"]);
    }

    [Fact]
    public void Long_strings_take_the_pooled_path()
    {
        // The character takes three bytes in UTF-8, so 15000 bytes cross.
        var text = new string('界', 5000);
        LuaStack.PushString(state.L, text);
        Assert.Equal(text, LuaStack.ReadString(state.L, -1));
        lua_pop(state.L, 1);
    }

    [Fact]
    public void Reading_a_number_as_text_leaves_it_a_number()
    {
        var L = state.L;
        lua_pushnumber(L, 1.5);
        Assert.Equal("1.5", LuaStack.ReadString(L, -1));
        // Lua's own lua_tolstring turns a number on the stack into a string in place; the slot
        // must still hold a number here.
        Assert.Equal(LUA_TNUMBER, lua_type(L, -1));
        Assert.False(LuaStack.TryGetUtf8(L, -1, out _));
        lua_pop(L, 1);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which no double can hold: a detour through double would give
    /// 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData("return 1LL", 1L)]
    [InlineData("return -1LL", -1L)]
    [InlineData("return 0x7FFFFFFFFFFFFFFFLL", long.MaxValue)]
    [InlineData("return -0x8000000000000000LL", long.MinValue)]
    [InlineData("return 9007199254740993LL", 9007199254740993L)]
    public void Boxed_int64_values_are_recognised_exactly(string chunk, long expected)
    {
        Assert.Equal(expected, state.DoString(chunk)[0]);
    }

    [Fact]
    public void Boxed_uint64_and_other_cdata_are_told_apart()
    {
        var L = state.L;
        state.DoString("U = 0xFFFFFFFFFFFFFFFFULL; I32 = require('ffi').new('int32_t', 5); P = require('ffi').new('int[2]')");
        Assert.Equal(ulong.MaxValue, state["U"]);
        // Only the boxed 64-bit integers have a C# form here; an int32_t cdata reads as null and
        // not as 5.
        Assert.Null(state["I32"]);
        Assert.Null(state["P"]);
        Assert.Equal(0, lua_gettop(L));
    }

    [Fact]
    public void Int64_values_pushed_from_CSharp_are_exact_int64_in_scripts()
    {
        state["big"] = 9007199254740993L;
        state["ubig"] = ulong.MaxValue;
        // Had big passed through a double, it would be 9007199254740992 and the sum would miss the
        // expected value by one.
        var results = state.DoString("return tostring(big), big + 1 == 9007199254740994LL, tostring(ubig), require('ffi').istype('int64_t', big)");
        Assert.Equal(["9007199254740993LL", true, "18446744073709551615ULL", true], results);
        var L = state.L;
        LuaStack.PushInt64(L, -5);
        Assert.True(LuaStack.TryGetInt64(L, -1, out var back));
        Assert.Equal(-5, back);
        Assert.False(LuaStack.TryGetUInt64(L, -1, out _));
        lua_pop(L, 1);
    }

    /// <summary>
    /// Each row holds the value pushed and the value expected back. Narrower numbers return as
    /// doubles, while long and ulong keep their types; a byte array becomes a Lua string and so
    /// returns as text.
    /// </summary>
    public static TheoryData<object?, object?> Conversions => new()
    {
        { null, null },
        { true, true },
        { 3.25, 3.25 },
        { 7, 7.0 },
        { 2.5f, 2.5 },
        { (short)-3, -3.0 },
        { (byte)4, 4.0 },
        { 5u, 5.0 },
        { 'c', "c" },
        { "text", "text" },
        { new byte[] { 65, 0, 66 }, "A\0B" },
        { (nint)0x1234, (nint)0x1234 },
        { 12L, 12L },
        { 12UL, 12UL },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_both_ways(object? value, object? back)
    {
        var L = state.L;
        LuaStack.PushObject(L, value);
        Assert.Equal(back, LuaStack.ToObject(L, -1));
        lua_pop(L, 1);
    }

    [Fact]
    public void Typed_push_and_read_match_the_boxed_forms()
    {
        var L = state.L;
        LuaStack.Push(L, 2.5);
        LuaStack.Push(L, 3);
        LuaStack.Push(L, true);
        LuaStack.Push(L, "x");
        LuaStack.Push(L, 1L << 60);
        // The absolute indexes follow the order of the pushes, so this relies on the stack being
        // empty at the start.
        Assert.Equal(2.5, LuaStack.Read<double>(L, 1));
        Assert.Equal(3, LuaStack.Read<int>(L, 2));
        Assert.True(LuaStack.Read<bool>(L, 3));
        Assert.Equal("x", LuaStack.Read<string>(L, 4));
        Assert.Equal(1L << 60, LuaStack.Read<long>(L, 5));
        // Slot 2 was pushed as an int, and a plain Lua number can also be read as a long.
        Assert.Equal(3L, LuaStack.Read<long>(L, 2));
        lua_settop(L, 0);
    }

    private sealed class Thing
    {
        public int id;
    }

    /// <summary>Stands in for the binding layer: things travel as tables with an id.</summary>
    private sealed class TableTranslator : ILuaObjectTranslator
    {
        public int collects;

        /// <summary>
        /// Leaves one new table on the stack when it accepts the value, and nothing when it returns
        /// false.
        /// </summary>
        public bool TryPush(nint L, object value)
        {
            if (value is not Thing thing)
                return false;
            lua_createtable(L, 0, 1);
            LuaStack.PushString(L, "id");
            lua_pushnumber(L, thing.id);
            // The table lies at -3, below key and value; lua_rawset pops those two and leaves the
            // table on top.
            lua_rawset(L, -3);
            return true;
        }

        /// <summary>
        /// The id -1 marks an object made here, as opposed to one the test pushed.
        /// </summary>
        public bool TryGetObject(nint L, int index, out object? value)
        {
            value = lua_type(L, index) == LUA_TUSERDATA ? new Thing { id = -1 } : null;
            return value is not null;
        }

        public void Collect() => collects++;
    }

    [Fact]
    public void Objects_without_a_Lua_form_go_through_the_translator()
    {
        // Without a translator there is no way to push a Thing, so this check must come before one
        // is set.
        Assert.Throws<ArgumentException>(() => LuaStack.PushObject(state.L, new Thing()));
        var translator = new TableTranslator();
        state.Translator = translator;
        state["thing"] = new Thing { id = 9 };
        Assert.Equal(9.0, state.DoString("return thing.id")[0]);
        // newproxy() returns a bare userdata, the one type TryGetObject accepts.
        Assert.IsType<Thing>(state.DoString("return newproxy()")[0]);
        state.Collect();
        Assert.Equal(1, translator.collects);
        Assert.Equal(0, lua_gettop(state.L));
    }
}
