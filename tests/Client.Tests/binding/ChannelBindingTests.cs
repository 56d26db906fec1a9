using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Platform.Java;
using Vorlune;

namespace Client.Tests.Binding;

/// <summary>The channel bridge as scripts use it: a role record, a login, its answer as an event.</summary>
[Collection("Engine")]
public sealed class ChannelBindingTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so the recursive delete cannot hit
    /// another run's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "channel-binding-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly ScriptState s = new();

    public ChannelBindingTests()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, ChannelProfile.FileName), """{ "answerDelay": 0, "channelId": "c9" }""");
        host = new HeadlessHost(new EngineOptions { DataPath = data });
        // These classes keep static state, so what an earlier test left there must go before the
        // login.
        ChannelProfile.ResetForTests();
        JavaStandIns.ResetForTests();
        ChannelAgent.ResetForTests();
    }

    public void Dispose()
    {
        s.Dispose();
        JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10));
        ChannelAgentEvent.LoginEvent = null;
        ChannelAgent.ResetForTests();
        JavaStandIns.ResetForTests();
        host.Dispose();
        ChannelProfile.ResetForTests();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_script_logs_in_with_a_role_record_and_hears_the_answer_in_a_later_frame()
    {
        s.Run("""
            local info = Vorlune.ChannelUserInfo.New()
            info.RoleName = "Ann"
            info.ZoneID = 3
            info.CreateTime = 812
            answer = nil
            Vorlune.ChannelAgent.LoginEvent:Add(function(json) answer = json end)
            Vorlune.ChannelAgent.Login(info)
            channel = Vorlune.ChannelAgent.GetChannelID()
            """);
        Assert.Equal("c9", s.First("return channel"));
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Null(s.First("return answer"));
        host.Step();
        var answer = (string)s.First("return answer")!;
        Assert.Contains("\"RoleName\": \"Ann\"", answer);
        // CreateTime was set as the number 812 and comes back in the JSON as a quoted string.
        Assert.Contains("\"CreateTime\": \"812\",", answer);
    }

    [Fact]
    public void A_login_without_a_record_is_a_script_error()
    {
        var result = s.Run("""return pcall(function() Vorlune.ChannelAgent.Login(nil) end)""");
        // pcall turns the exception into a false result followed by its message, which names the
        // missing argument.
        Assert.Equal(false, result[0]);
        Assert.Contains("userInfo", (string)result[1]!);
    }
}
