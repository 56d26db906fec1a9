namespace Integration.Tests;

internal static class Display
{
    /// <summary>Fails loudly without an X display instead of letting window tests pass by doing nothing.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(
                "The window tests need an X display and DISPLAY is not set. Run ./test (it starts Xvfb) or xvfb-run -a dotnet test.");
    }
}
