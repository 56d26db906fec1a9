/*
 * Calls PlayerOptions.Parse directly with argument arrays and checks the properties it returns; no
 * Player process is started. One group of tests covers accepted input, from an empty list to
 * repeated switches, and a theory feeds in refused input and checks the exception. The data folder
 * test calls DefaultDataPath instead, and has to change an environment variable of the whole test
 * process for the length of the call.
 */
using global::Player;

namespace Integration.Tests.Player;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        var o = PlayerOptions.Parse([]);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "package"), o.PackagePath);
        // Only the tail is compared, because the folders in front of it depend on the machine and
        // the user.
        Assert.EndsWith(Path.Combine("", "client"), o.DataPath);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Headless);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(Engine.LogType.Log, o.LogLevel);
    }

    [Fact]
    public void EverySwitchIsRead()
    {
        // Two spellings are mixed on purpose: "--data=/tmp/d" carries its value in the same
        // argument, the others take the next one. The relative paths come back as full paths
        // against the current directory.
        var o = PlayerOptions.Parse(["--package", "pkg", "--data=/tmp/d", "--frames", "10", "--screenshot", "out/s.png", "--headless", "--size", "640x480", "--log-level", "warning", "--audio-wav", "out/run.wav"]);
        Assert.Equal(Path.GetFullPath("pkg"), o.PackagePath);
        Assert.Equal("/tmp/d", o.DataPath);
        Assert.Equal(10, o.Frames);
        Assert.Equal(Path.GetFullPath("out/s.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("out/run.wav"), o.AudioWavPath);
        Assert.True(o.Headless);
        Assert.Equal((640, 480), (o.Width, o.Height));
        Assert.Equal(Engine.LogType.Warning, o.LogLevel);
        Assert.Null(o.FrameTime);

        // This switch alone also turns Unpaced on. 0.25 is exact in binary, so comparing doubles
        // for equality holds.
        var stepped = PlayerOptions.Parse(["--frame-time", "0.25"]);
        Assert.Equal((true, 0.25), (stepped.Unpaced, stepped.FrameTime));
    }

    [Theory]
    [InlineData("/abs/xdg", "/abs/xdg/client")]
    [InlineData("relative/xdg", null)]
    [InlineData("", null)]
    public void DataFolderFollowsXdgDataHomeWhenItIsAbsolute(string xdg, string? expected)
    {
        // Null when the variable is not set; handing that null back in the finally block removes
        // the variable again, even after a failed assertion.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // A null expectation stands for the fallback under the home folder: "relative/xdg"
            // must be ignored and give .local/share/client there.
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "client"), PlayerOptions.DefaultDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>
    /// The cases cover a missing value, a number out of range or unreadable, a switch standing
    /// where a value belongs ("--frames --headless"), a value given to a plain flag, and unknown
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "--headless")]
    [InlineData("--size", "640")]
    [InlineData("--size", "0x480")]
    [InlineData("--size", "640x480x2")]
    [InlineData("--size", "99999x10")]
    [InlineData("--package")]
    [InlineData("--package=")]
    [InlineData("--headless=yes")]
    [InlineData("--log-level", "loud")]
    [InlineData("--fullscreen")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "2")]
    [InlineData("--frame-time", "fast")]
    [InlineData("stray")]
    public void BadSwitchesAreRefusedWithOneLine(params string[] args)
    {
        var e = Assert.Throws<PlayerOptionsException>(() => PlayerOptions.Parse(args));
        Assert.DoesNotContain('\n', e.Message);
        // The message must name the offending switch without its value: "--package=" is looked for
        // as "--package".
        Assert.Contains(args[0].Split('=')[0], e.Message);
    }

    [Fact]
    public void LaterSwitchWins()
    {
        Assert.Equal(5, PlayerOptions.Parse(["--frames", "3", "--frames", "5"]).Frames);
    }
}
