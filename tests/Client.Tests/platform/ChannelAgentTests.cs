/*
 * Checks the channel agent in both directions: the role JSON and calls that go out to the Java
 * side, and the answers that come back as events. JavaStandIns plays the Java side, records calls
 * and follows a profile file in a temporary data folder. An answer arrives in two stages:
 * WaitForIdle lets the Java side finish, then SdkScheduler.Step raises the event on the test's
 * thread. Agent, scheduler, profile and application paths are static state, which the constructor
 * and Dispose put back around a test.
 */
using System.Text.Json;
using Engine;
using Engine.Platform;
using Engine.Platform.Java;
using Vorlune;

namespace Client.Tests.Platform;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static state used here
/// depends on.
/// </summary>
[Collection("Engine")]
public sealed class ChannelAgentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives each test its own folder and
    /// the recursive delete in Dispose cannot hit another test's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "channel-agent-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = [];

    public ChannelAgentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "package"));
        Application.SetPaths(Path.Combine(root, "package"), Path.Combine(root, "data"));
        WriteProfile("""{ "answerDelay": 0, "channelId": "c7", "encryptKey": "1,2,3", "channel": { "login": "{\"ok\":1}" } }""");
        JavaStandIns.ResetForTests();
        ChannelAgent.ResetForTests();
        SdkScheduler.Clear();
        Debug.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        // Waiting before the resets keeps a late answer from landing in state that was just
        // cleared. The result is ignored, so a timeout here does not fail the test.
        JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10));
        ChannelAgentEvent.LoginEvent = null;
        ChannelAgentEvent.InitializedEvent = null;
        ChannelAgent.ResetForTests();
        JavaStandIns.ResetForTests();
        SdkScheduler.Clear();
        ChannelProfile.ResetForTests();
        Application.ResetForTests();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_role_json_has_the_channels_exact_shape()
    {
        var info = new ChannelUserInfo { ZoneID = 3, RoleName = "Ann", RoleLevel = 12, CreateTime = 812 };
        // The comparison is on raw text, so it also pins key order and spacing, such as the
        // missing space before ProductName. CreateTime is a quoted string while the other numbers
        // are bare, and unset texts come out as empty strings.
        Assert.Equal(
            """{"ZoneID": 3, "ZoneName": "", "RoleID": 0, "RoleName": "Ann", "RoleLevel": 12, "Currency": 0, "Diamond": 0, "VIP": 0, "GuildName": "", "UserID": "", "CreateTime": "812","ProductName": "", "ProductDesc": "", "Ratio": "", "paramStr": "", "roleCapability": ""}""",
            info.GetJson());
    }

    /// <summary>
    /// The rows cover quotes, a line break and a backslash, then control characters and non-ASCII
    /// text with the largest long, then a null name with the smallest numbers.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"\nnow\\", 0, 0L)]
    [InlineData("\u0001\t\u001f 好", -5, long.MaxValue)]
    [InlineData(null, int.MinValue, long.MinValue)]
    public void Texts_are_escaped_and_numbers_written_exactly(string? name, int zone, long created)
    {
        var info = new ChannelUserInfo { RoleName = name, ZoneID = zone, CreateTime = created, RoleCapability = "9" };
        using var parsed = JsonDocument.Parse(info.GetJson());
        var json = parsed.RootElement;
        Assert.Equal(name ?? string.Empty, json.GetProperty("RoleName").GetString());
        Assert.Equal(zone, json.GetProperty("ZoneID").GetInt32());
        Assert.Equal(created.ToString(System.Globalization.CultureInfo.InvariantCulture), json.GetProperty("CreateTime").GetString());
        Assert.Equal("9", json.GetProperty("roleCapability").GetString());
        Assert.Equal(string.Empty, json.GetProperty("GuildName").GetString());
        // A fixed count of 16 properties shows that no escaped text broke out of its quotes and
        // added or swallowed a key.
        Assert.Equal(16, json.EnumerateObject().Count());
    }

    [Fact]
    public void The_agent_is_obtained_and_its_listener_registered_once_and_calls_keep_their_java_types()
    {
        // Called before Initialize on purpose: whichever call comes first has to obtain the Java
        // instance, and the later ones must reuse it, so getInstance is counted once below.
        Assert.Equal("1,2,3", ChannelAgent.GetEncryptKey());
        ChannelAgent.Initialize();
        Assert.Equal("c7", ChannelAgent.GetChannelID());
        ChannelAgent.Pay(new ChannelUserInfo { RoleName = "Ann" }, "o1", "p1", 6.0);
        Assert.Equal(1, JavaStandIns.CountOf("getInstance"));
        Assert.Equal(1, JavaStandIns.CountOf("setEventListener"));
        var pay = Assert.Single(JavaStandIns.Calls, c => c.Method == "pay");
        // The signature is compared because Java picks a method by its parameter types: the price
        // must go over as a double.
        Assert.Equal("(String,String,String,double)void", pay.Signature);
        Assert.Equal(new ChannelUserInfo { RoleName = "Ann" }.GetJson(), pay.Args[0]);
        Assert.Equal(["o1", "p1", 6.0], pay.Args.Skip(1));
        Assert.Throws<ArgumentNullException>(() => ChannelAgent.Login(null!));
    }

    [Fact]
    public void Getters_fail_as_the_java_side_does_and_GetOutlog_never_asks_it()
    {
        // The profile names the Java method, resEncryptKey, not the C# getter that calls it.
        WriteProfile("""{ "failingCalls": ["resEncryptKey"] }""");
        var e = Assert.Throws<JavaException>(() => ChannelAgent.GetEncryptKey());
        Assert.Equal("java.lang.RuntimeException", e.JavaClassName);
        // Drops the agent's state before the Java side is disabled, so GetChannelID has to reach
        // for Java again and fails, while GetOutlog still answers true.
        ChannelAgent.ResetForTests();
        JavaStandIns.Enabled = false;
        Assert.True(ChannelAgent.GetOutlog());
        Assert.Throws<JavaException>(() => ChannelAgent.GetChannelID());
    }

    [Fact]
    public void Answers_made_in_one_frame_are_raised_in_order_in_the_next_and_a_throwing_subscriber_does_not_stop_them()
    {
        var seen = new List<string>();
        ChannelAgent.Initialize();
        ChannelAgent.Login(new ChannelUserInfo());
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        // Nobody listens yet: the initialise answer is dropped, the login answer too.
        SdkScheduler.Step();

        // The text is stored before the throw, so seen holds the first answer even though its
        // subscriber failed.
        ChannelAgent.LoginEvent += json =>
        {
            seen.Add(json);
            if (seen.Count == 1)
                throw new InvalidOperationException("subscriber broke");
        };
        // With login set to null the answers carry the role name that was sent, which lets the
        // order of the two be checked.
        WriteProfile("""{ "answerDelay": 0, "channel": { "login": null } }""");
        ChannelAgent.Login(new ChannelUserInfo { RoleName = "first" });
        ChannelAgent.Login(new ChannelUserInfo { RoleName = "second" });
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        // The Java side is idle, yet nothing has been raised: answers wait for the next scheduler
        // step.
        Assert.Empty(seen);
        SdkScheduler.Step();
        Assert.Equal(["first", "second"], seen.Select(j => JsonDocument.Parse(j).RootElement.GetProperty("RoleName").GetString()));
        // One logged error for two answers: the exception is caught per answer, so the second one
        // is still delivered.
        Assert.Single(errors, m => m.StartsWith("[SdkScheduler]", StringComparison.Ordinal) && m.Contains("subscriber broke"));
    }

    /// <summary>
    /// Can be called again in the middle of a test. The reset follows the write so that the next
    /// read takes the new file and not a profile loaded earlier.
    /// </summary>
    private void WriteProfile(string json)
    {
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "data", ChannelProfile.FileName), json);
        ChannelProfile.ResetForTests();
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Error)
        {
            // Log messages can come from threads other than the test's, hence the lock around the
            // list.
            lock (errors)
                errors.Add(message);
        }
    }
}
