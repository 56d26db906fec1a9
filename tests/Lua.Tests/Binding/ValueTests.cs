/*
 * Runs scripts against the bound classes and checks what they return and, where a script writes to
 * an object, what the .NET side then holds. A test usually stores a calculator in the global c,
 * which makes the script and the assertions work on the same object. Lua numbers come back as
 * double, so int members and enums are expected as values such as 3.0. Each test has its own
 * BoundState, disposed when it ends.
 */
using System.Numerics;
using Fixtures;

namespace Lua.Tests.Binding;

/// <summary>How values cross: byte strings, byte-buffer values, int64, enums, constants, collections and engine values.</summary>
public sealed class ValueTests : IDisposable
{
    private readonly BoundState s = new();

    public void Dispose() => s.Dispose();

    [Fact]
    public void A_byte_array_with_zeros_arrives_as_a_string_of_its_exact_length_and_goes_back_as_a_copy()
    {
        // A raw C# string leaves the backslashes alone, so Lua itself decodes \0. The argument
        // "a\0b\0" is therefore four bytes long, and stopping at the first zero would give 1.
        var results = s.State.DoString("""
            local bytes = Fixtures.Calculator.Bytes()
            return type(bytes), #bytes, bytes, Fixtures.Calculator.Length("a\0b\0"), Fixtures.Calculator.Length("")
            """);
        Assert.Equal("string", results[0]);
        Assert.Equal(6.0, results[1]);
        // Each byte arrives as the character with the same code, so the six bytes become six
        // characters.
        Assert.Equal("\u0001\0\u0002\0\0\u0003", results[2]);
        Assert.Equal(4.0, results[3]);
        Assert.Equal(0.0, results[4]);
    }

    [Fact]
    public void A_byte_buffer_value_travels_as_a_string_both_ways()
    {
        // The byte 255 cannot occur in valid UTF-8, so decoding the string as text on the way
        // would alter it. The comparison runs inside Lua to keep the test's own string conversion
        // out of the result.
        var results = s.State.DoString("""
            local echoed = Fixtures.Calculator.Echo("x\0y\255")
            return type(echoed), #echoed, echoed == "x\0y\255"
            """);
        Assert.Equal(new object?[] { "string", 4.0, true }, results);
    }

    [Fact]
    public void Int64_values_are_exact_boxes()
    {
        var calculator = new Calculator();
        s.State["c"] = calculator;
        // 9007199254740993 is 2^53 + 1, the smallest positive integer a double cannot represent.
        // Passing through a Lua number would turn it into 9007199254740992, so the value has to
        // travel as a 64-bit cdata.
        var results = s.State.DoString("""
            c.Big = 9007199254740993LL
            return type(c.Big), c.Big == 9007199254740993LL, tostring(c.Big)
            """);
        Assert.Equal(9007199254740993L, calculator.Big);
        Assert.Equal(new object?[] { "cdata", true, "9007199254740993LL" }, results);
    }

    [Fact]
    public void Enums_are_tables_of_numbers_and_constants_are_plain_values()
    {
        var calculator = new Calculator();
        s.State["c"] = calculator;
        // The old value is read before the assignment, so it still shows the initial Mode.Add,
        // which is 1.
        var results = s.State.DoString("""
            local Mode = Fixtures.Calculator.Mode
            local before = c.Current
            c.Current = Mode.Multiply
            return Mode.Add, Mode.Multiply, before, Fixtures.Calculator.Version, Fixtures.Calculator.Label
            """);
        Assert.Equal(Calculator.Mode.Multiply, calculator.Current);
        Assert.Equal(new object?[] { 1.0, 2.0, 1.0, 3.0, "calc" }, results);
    }

    [Fact]
    public void Arrays_lists_and_dictionaries_cross_as_new_tables()
    {
        // Lua tables count from 1, so squares[4] is the last element, 16. The word "a" occurs
        // twice in the input, which makes counts.a 2.
        var results = s.State.DoString("""
            local squares = Fixtures.Calculator.Squares(4)
            local counts = Fixtures.Calculator.Counts({ "a", "b", "a" })
            return #squares, squares[1], squares[4], Fixtures.Calculator.SumList({ 1, 2, 3 }), counts.a, counts.b
            """);
        Assert.Equal(new object?[] { 4.0, 1.0, 16.0, 6.0, 2.0, 1.0 }, results);
    }

    [Fact]
    public void Engine_vectors_are_value_structs_with_their_arithmetic_in_Lua()
    {
        var calculator = new Calculator { Position = new Vector3(1, 2, 3) };
        s.State["c"] = calculator;
        // With made as (1, 2, 2), doubling gives (2, 4, 4) and adding one gives (3, 5, 5). The
        // magnitude is the square root of 1 + 4 + 4, which is 3. Comparing with nil must give
        // false and not raise an error.
        var results = s.State.DoString("""
            local p = c.Position
            p.x = 10                                  -- a copy: the object keeps its value
            local made = Fixtures.Calculator.MakeVector(1, 2, 2)
            c.Position = made * 2 + Engine.Vector3.one
            return c.Position.x, made:Magnitude(), made.magnitude, tostring(made), made == Engine.Vector3.New(1, 2, 2), made == nil
            """);
        Assert.Equal(new Vector3(3, 5, 5), calculator.Position);
        Assert.Equal(new object?[] { 3.0, 3.0, 3.0, "(1.00, 2.00, 2.00)", true, false }, results);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-80f, 200f, 135f)]
    public void Rotations_agree_with_the_engine(float x, float y, float z)
    {
        s.State["x"] = (double)x;
        s.State["y"] = (double)y;
        s.State["z"] = (double)z;
        var results = s.State.DoString("""
            local q = Engine.Quaternion.Euler(x, y, z)
            local v = q * Engine.Vector3.New(1, 2, 3)
            local back = Engine.Quaternion.Euler(q.eulerAngles)
            return q.x, q.y, q.z, q.w, v.x, v.y, v.z, Engine.Quaternion.Dot(q, back)
            """);
        // The expected values come from the .NET side and are compared to four decimal places,
        // since the two calculations may round differently.
        var expected = Engine.QuaternionExtensions.Euler(x, y, z);
        var rotated = Vector3.Transform(new Vector3(1, 2, 3), expected);
        double[] want = [expected.X, expected.Y, expected.Z, expected.W, rotated.X, rotated.Y, rotated.Z];
        for (var i = 0; i < want.Length; i++)
            Assert.Equal(want[i], (double)results[i]!, 4);
        // A quaternion and its negation describe the same rotation, so the round trip through
        // Euler angles may give a dot product of 1 or -1.
        Assert.Equal(1.0, Math.Abs((double)results[7]!), 4);
    }

    [Fact]
    public void Colors_and_rects_cross_as_engine_values()
    {
        // Alpha defaults to 1 and is scaled with the other channels, giving 0.5. The point at x =
        // 10 lies on the right edge of the rect, which does not count as inside.
        var results = s.State.DoString("""
            local c = Engine.Color.New(1, 0.5, 0) * 0.5
            local r = Engine.Rect.New(0, 0, 10, 20)
            return c.r, c.g, c.a, r:Contains(Engine.Vector2.New(5, 5)), r:Contains(Engine.Vector2.New(10, 5)), r.center.y
            """);
        Assert.Equal(new object?[] { 0.5, 0.25, 0.5, true, false, 10.0 }, results);
    }

    [Fact]
    public void Properties_fields_and_indexers_read_and_write()
    {
        var calculator = new Calculator();
        s.State["c"] = calculator;
        var results = s.State.DoString("""
            c.Value = 4
            c.count = 3
            c[2] = 8
            Fixtures.Calculator.Tag = "set"
            return c.Value, c.count, c[2], c.Name, Fixtures.Calculator.Tag
            """);
        // Reads the members directly in .NET, so a write that was visible only to Lua would fail
        // here.
        Assert.Equal((4.0, 3, 8.0, "set"), (calculator.Value, calculator.count, calculator[2], Calculator.Tag));
        Assert.Equal(new object?[] { 4.0, 3.0, 8.0, "Calculator", "set" }, results);
    }

    [Theory]
    [InlineData("c.Name = 'x'", "property Fixtures.Calculator.Name is read-only")]
    [InlineData("local x = c.Nope", "field or property 'Nope' does not exist in Fixtures.Calculator")]
    [InlineData("c.Nope = 1", "field or property 'Nope' does not exist in Fixtures.Calculator")]
    [InlineData("c.Value = 'text'", "invalid value for property: Fixtures.Calculator.Value")]
    [InlineData("Fixtures.Calculator.LastDescribed = 'x'", "property Fixtures.Calculator.LastDescribed is read-only")]
    [InlineData("local p = Engine.Vector3.New() p.w = 1", "field 'w' does not exist in Engine.Vector3")]
    public void Wrong_member_uses_are_clear_script_errors(string chunk, string message)
    {
        s.State["c"] = new Calculator();
        var error = Assert.Throws<LuaException>(() => s.State.DoString(chunk));
        Assert.Contains(message, error.Message);
        Assert.StartsWith("[string \"LuaState\"]:1:", error.Message);
    }

    [Fact]
    public void A_bound_struct_is_mutated_in_its_box()
    {
        // Grow raises A from 1 to 2 and B becomes 10, so Sum gives 12. If Grow worked on a copy, A
        // would stay 1 and Sum would give 11.
        var results = s.State.DoString("""
            local p = Fixtures.Calculator.MakePair(1, 2)
            p:Grow()
            p.B = 10
            return p.A, p.B, p:Sum()
            """);
        Assert.Equal(new object?[] { 2.0, 10.0, 12.0 }, results);
    }
}
