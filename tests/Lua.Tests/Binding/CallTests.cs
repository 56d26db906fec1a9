/*
 * Runs short Lua chunks against the Fixtures bindings and checks the values, or the LuaException,
 * that come back. BoundState.Run hands over only a chunk's first result, so tests that need
 * several call State.DoString and compare the whole array. Lua numbers arrive as double, which is
 * why whole results are written 3.0 rather than 3. xUnit builds a new instance for each case, so
 * no script sees globals left by another.
 */
namespace Lua.Tests.Binding;

/// <summary>Calls into bound members: overload choice, argument counts, out, ref, optional and params parameters.</summary>
public sealed class CallTests : IDisposable
{
    private readonly BoundState s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The rows cover too few and too many arguments, a wrong type, an instance method one argument
    /// short, a dot call that puts 1 where the object belongs, a table that no Describe overload
    /// takes, and a constructor given a string, which is reported under the name New.
    /// </summary>
    [Theory]
    [InlineData("local r = Fixtures.Calculator.Sum(1) return r", "Fixtures.Calculator.Sum")]
    [InlineData("local r = Fixtures.Calculator.Sum(1, 2, 3) return r", "Fixtures.Calculator.Sum")]
    [InlineData("local r = Fixtures.Calculator.Sum('a', 2) return r", "Fixtures.Calculator.Sum")]
    [InlineData("local r = Fixtures.Calculator.New():Add(1) return r", "Fixtures.Calculator.Add")]
    [InlineData("local c = Fixtures.Calculator.New() local r = c.Add(1, 2) return r", "Fixtures.Calculator.Add")]
    [InlineData("local r = Fixtures.Calculator.New():Describe({}) return r", "Fixtures.Calculator.Describe")]
    [InlineData("local r = Fixtures.Calculator.New('x') return r", "Fixtures.Calculator.New")]
    public void A_call_no_overload_accepts_raises_invalid_arguments(string chunk, string method)
    {
        var error = Assert.Throws<LuaException>(() => s.Run(chunk));
        Assert.Contains("invalid arguments to method: " + method, error.Message);
        // The error blames the script line, not the wrapper (a tail call would leave no line to blame).
        Assert.StartsWith("[string \"LuaState\"]:1:", error.Message);
    }

    // Methods of one fixed shape take the short wrapper; it must give exactly the values the C function gives.
    [Theory]
    [InlineData("c:Fire()", 0)]
    [InlineData("c:Later(function() end)", 0)]
    [InlineData("c:Add(1, 2)", 1)]
    [InlineData("Fixtures.Calculator.Add(c, 1, 2)", 1)]
    [InlineData("Fixtures.Calculator.Sum(1, 2)", 1)]
    [InlineData("Fixtures.Calculator.Make()", 1)]
    [InlineData("Fixtures.Calculator.TryParse('5')", 2)]
    public void A_call_gives_as_many_values_as_the_member_returns(string call, int count)
    {
        // The call is the last argument of select, so Lua expands all its results and '#' counts
        // them: 0 for a member without a result, 2 for TryParse with its return value and its out
        // value.
        Assert.Equal((double)count, s.Run($"local c = Fixtures.Calculator.New() return select('#', {call})"));
    }

    [Theory]
    [InlineData("c:Describe(7)", "int 7")]
    [InlineData("c:Describe('seven')", "string seven")]
    [InlineData("c:Describe(Fixtures.Calculator.New(4))", "calculator 4")]
    [InlineData("c:Describe(Engine.Vector3.New(5, 0, 0))", "vector 5")]
    [InlineData("c:Describe(true)", "bool True")]
    public void Overloads_of_the_same_count_are_chosen_by_the_value_types(string call, string expected)
    {
        // Each overload puts its own word in front of the value, so the text shows which one ran.
        Assert.Equal(expected, s.Run($"local c = Fixtures.Calculator.New() return {call}"));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        var results = s.State.DoString("""
            local ok, value = Fixtures.Calculator.TryParse("42")
            local bad, zero = Fixtures.Calculator.TryParse("x")
            local a, b = Fixtures.Calculator.Swap(1, 2)
            return ok, value, bad, zero, a, b
            """);
        // The return value comes first and the out value after it. A failed TryParse still gives
        // its out value, here 0, so the result count does not depend on success.
        Assert.Equal(new object?[] { true, 42.0, false, 0.0, 2.0, 1.0 }, results);
    }

    [Fact]
    public void Optional_parameters_may_be_left_out_and_params_take_the_rest()
    {
        var results = s.State.DoString("""
            local c = Fixtures.Calculator.New()
            return c:Scale(3), c:Scale(3, 10), Fixtures.Calculator.Total(), Fixtures.Calculator.Total(1, 2, 3)
            """);
        // Scale(3) gives 6 with the factor left out and 30 with a factor of 10; Total without
        // arguments gets an empty array and gives 0.
        Assert.Equal(new object?[] { 6.0, 30.0, 0.0, 6.0 }, results);
        // The values gathered for params are type-checked too, so one string among them refuses
        // the whole call.
        var error = Assert.Throws<LuaException>(() => s.Run("return Fixtures.Calculator.Total(1, 'x')"));
        Assert.Contains("invalid arguments to method: Fixtures.Calculator.Total", error.Message);
    }

    [Fact]
    public void A_generic_method_is_bound_over_its_constraint()
    {
        Assert.Equal(true, s.Run("local c = Fixtures.Calculator.New() return Fixtures.Calculator.Pass(c) == c"));
    }

    [Fact]
    public void Constructors_are_New_and_instance_methods_are_also_reachable_through_the_class()
    {
        var results = s.State.DoString("""
            local c = Fixtures.Calculator.New(2.5)
            return c.Value, Fixtures.Calculator.Add(c, 1, 1), c.Value
            """);
        // Lua evaluates the list from left to right: Value is still 2.5 when first read, Add(c, 1,
        // 1) returns 2 and stores it, and the second read gives 2.
        Assert.Equal(new object?[] { 2.5, 2.0, 2.0 }, results);
    }

    [Fact]
    public void A_derived_class_keeps_the_base_members_and_merges_overloads_of_a_name_it_declares_again()
    {
        var results = s.State.DoString("""
            local c = Fixtures.ScientificCalculator.New()
            return c:Power(2, 10), c:Add(1, 2), c:Describe(3), c:Describe("x"), c:Doubled()
            """);
        // The number goes to the Describe that the derived class declares, while the string still
        // finds the base overload. Doubled comes last because it depends on the 3 that Add has
        // just left in Value.
        Assert.Equal(new object?[] { 1024.0, 3.0, "scientific 3", "string x", 6.0 }, results);
    }

    [Fact]
    public void An_exception_in_a_bound_member_is_a_script_error_with_its_message()
    {
        var error = Assert.Throws<LuaException>(() => s.Run("local c = Fixtures.Calculator.New() return c[9]"));
        Assert.Contains("outside the bounds of the array", error.Message);
        // The exception itself is kept as the inner one, so C# callers can still tell its type.
        Assert.IsType<IndexOutOfRangeException>(error.InnerException);
        // The state is fine afterwards.
        Assert.Equal(3.0, s.Run("return Fixtures.Calculator.Sum(1, 2)"));
    }

    [Fact]
    public void Bound_static_methods_of_the_base_library_are_under_System()
    {
        var path = Path.Combine(Path.GetTempPath(), "lua-binding-" + Guid.NewGuid().ToString("N") + ".txt");
        // Passed as a global, since backslashes in a path pasted into the chunk would be read as
        // Lua escapes.
        s.State["path"] = path;
        var results = s.State.DoString("""
            local File = System.IO.File
            local before = File.Exists(path)
            File.WriteAllText(path, "line\0two")
            local text, bytes = File.ReadAllText(path), File.ReadAllBytes(path)
            local after = File.Exists(path)
            File.Delete(path)
            return before, after, text, #bytes, File.Exists(path)
            """);
        // The zero byte must survive both directions, so strings have to cross by length and not
        // end at the first zero: 4 + 1 + 3 characters make the 8 bytes. The last value shows that
        // the script removed its own file.
        Assert.Equal(new object?[] { false, true, "line\0two", 8.0, false }, results);
    }
}
