/*
 * Checks end to end that a script can create and use a calculator.
 */
namespace Lua.Tests.Binding;

public sealed class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var s = new BoundState();
        Assert.Equal(5.0, s.Run("local c = Fixtures.Calculator.New() return c:Add(2, 3)"));
    }
}
