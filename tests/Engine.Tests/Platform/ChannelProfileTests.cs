/*
 * Checks how ChannelProfile finds, parses and defaults its settings, by writing JSON files into a
 * temporary package or data folder and reading ChannelProfile.Current back. The profile is static
 * state, so the constructor and Dispose both reset it around a test, and a test that rewrites a
 * file after reading resets again before its next read.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection("Engine")]
public sealed class ChannelProfileTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public ChannelProfileTests() => ChannelProfile.ResetForTests();

    public void Dispose()
    {
        ChannelProfile.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void The_data_folder_wins_and_every_member_is_read()
    {
        Write(folder.PackagePath, """{ "channelId": "package" }""");
        Assert.Equal("package", ChannelProfile.Current.ChannelId);
        // The package file still exists at this point, so reading "data" below shows precedence
        // and not a mere fallback.
        Write(folder.DataPath, """
            { "channelId": "data", "notchScreenInfo": "80_0_2260_1080_2340_1080", "answerDelay": 0.25, "dialogs": "cancel",
              "device": { "screenBrightness": 0.6, "isART64": false }, "channel": { "login": "{}", "payOk": false },
              "voice": { "text": "t", "recordSeconds": 2 }, "pick": { "picked": "/a.png" }, "photoPurview": false,
              "network": [ { "state": 1, "message": "mobile", "after": 0.5 } ], "failingCalls": ["getVersion"] }
            """);
        ChannelProfile.ResetForTests();
        var p = ChannelProfile.Current;
        Assert.Equal(("data", "80_0_2260_1080_2340_1080", 0.25, "cancel"), (p.ChannelId, p.NotchScreenInfo, p.AnswerDelay, p.Dialogs));
        // The JSON has no user brightness, so 0.5 is the default for a member left out of a device
        // object that is present.
        Assert.Equal((0.6f, false, 0.5f), (p.Device.ScreenBrightness, p.Device.IsArt64, p.Device.UserScreenBrightness));
        Assert.Equal(("{}", false, "t", 2f), (p.Channel.Login, p.Channel.PayOk, p.Voice.Text, p.Voice.RecordSeconds));
        Assert.Equal(new ChannelProfile.PickAnswer("/a.png", null), p.Pick);
        Assert.False(p.PhotoPurview);
        Assert.Equal(new ChannelProfile.NetworkStep(1, "mobile", 0.5), Assert.Single(p.Network));
        Assert.True(p.Fails("getVersion"));
    }

    /// <summary>
    /// The first text lacks its closing brace and the second has an array as root. The others parse
    /// as JSON but hold one bad value, such as a delay of -1. Since encryptKey itself is well
    /// formed, a null key shows that one bad member discards the whole profile.
    /// </summary>
    [Theory]
    [InlineData("{ \"encryptKey\": \"9,9,9\" ")]
    [InlineData("[ \"encryptKey\", \"9,9,9\" ]")]
    [InlineData("{ \"encryptKey\": \"9,9,9\", \"answerDelay\": -1 }")]
    [InlineData("{ \"encryptKey\": \"9,9,9\", \"dialogs\": \"always\" }")]
    [InlineData("{ \"encryptKey\": \"9,9,9\", \"device\": 5 }")]
    [InlineData("{ \"encryptKey\": \"9,9,9\", \"network\": [ { \"state\": \"x\" } ] }")]
    [InlineData("{ \"encryptKey\": \"9,9,9\", \"network\": [ { \"state\": 1, \"after\": 1e9 } ] }")]
    public void A_malformed_profile_is_logged_without_its_text_and_answers_defaults(string text)
    {
        Write(folder.DataPath, text);
        var p = ChannelProfile.Current;
        Assert.Null(p.EncryptKey);
        Assert.Equal((ChannelProfile.DefaultAnswerDelay, "manual"), (p.AnswerDelay, p.Dialogs));
        var error = Assert.Single(folder.LogWith("[ChannelProfile]"));
        Assert.Equal(LogType.Error, error.type);
        Assert.DoesNotContain("9,9,9", error.message);
    }

    private static void Write(string dir, string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ChannelProfile.FileName), text);
    }
}
