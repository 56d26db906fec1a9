/*
 * Checks the game root's small members through a real boot: publisher checks, crash-report set-up,
 * settings loading and a few values that scripts ask for. xUnit creates a new instance for every
 * test case, so the constructor builds a fresh package and Dispose tears it down. A test writes
 * the profile it needs, runs one frame, then asserts. The settings are held statically, so the
 * settings test must reset them after it changes the file.
 */
using Engine;

namespace Client.Tests.Boot;

/// <summary>The channel checks, the crash-report set-up and the client settings behind them.</summary>
[Collection("Engine")]
public sealed class GameRootMembersTests : IDisposable
{
    private readonly BootHarness boot = new();

    public GameRootMembersTests() => boot.Build(BootHarness.NewPackage("""
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = UpdateBeat
        FixedUpdateBeat = UpdateBeat
        SRPSceneLodManager = {}
        """));

    public void Dispose() => boot.Dispose();

    /// <summary>
    /// One matching field is enough: agent "aPq" passes even with channel "other". Case counts, so
    /// "APQ" fails, and two empty fields match nothing.
    /// </summary>
    [Theory]
    [InlineData("aPq", "", true)]
    [InlineData("", "dPq", true)]
    [InlineData("aPq", "other", true)]
    [InlineData("APQ", "", false)]
    [InlineData("", "DPQ", false)]
    [InlineData("apq", "dpq", false)]
    [InlineData("", "", false)]
    public void IsPq_knows_the_publishers_codes_exactly(string agent, string channel, bool expected)
    {
        boot.WriteProfile(new { agentId = agent, channelId = channel });
        boot.Run(1);

        Assert.Equal(expected, GameRoot.IsPq());
    }

    [Fact]
    public void The_crash_report_SDK_gets_the_configured_identifier_which_is_never_logged()
    {
        boot.WriteProfile(new { channelId = "dPq" });
        boot.Run(1);

        boot.Root.InitCrashReportSDK();
        boot.Root.SetCrashReportUserID("user-7");
        boot.Root.SetCrashReportSceneID(3);

        Assert.True(CrashReportAgent.IsInitialized);
        Assert.Equal("dPq", CrashReportAgent.Channel);
        Assert.Equal(Application.version, CrashReportAgent.Version);
        Assert.Equal("user-7", CrashReportAgent.UserId);
        Assert.Equal(3, CrashReportAgent.SceneId);
        Assert.Equal("7c3f0a9d21", GameRootSettings.Current.CrashReportAppId);
        Assert.False(boot.Log.Contains("7c3f0a9d21"));
        // Looks for a four-character prefix, so a ToString that merely shortens the identifier
        // fails too.
        Assert.DoesNotContain("7c3f", GameRootSettings.Current.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_package_may_configure_the_settings_and_a_broken_file_keeps_the_defaults_quietly()
    {
        boot.Run(1);
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, GameRootSettings.FileName),
            """{ "crashReportAppId": "feedface00", "scriptCipherKey": "ABCDEFGHIJKLMNO" }""");
        // Drops the settings already loaded; the next read of Current then takes the file just
        // written.
        GameRootSettings.ResetForTests();

        Assert.Equal("feedface00", GameRootSettings.Current.CrashReportAppId);
        Assert.Equal("ABCDEFGHIJKLMNO", Encrypter.DefaultKey);
        Assert.Equal([(byte)'A'], Encrypter.Decrypt([0x4A, 0xDF, 0x92, 0xEC, 0x00]));

        // The closing brace is missing, so parsing fails. The default key must come back, and the
        // logged error must not quote the file's text.
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, GameRootSettings.FileName), """{ "scriptCipherKey": "secretsecretsec" """);
        GameRootSettings.ResetForTests();

        Assert.Equal("k7Qz!Lp2&Wx9^Rt", GameRootSettings.Current.ScriptCipherKey);
        Assert.True(boot.Log.HasError("[GameRootSettings]"));
        Assert.False(boot.Log.Contains("secretsecretsec"));
    }

    [Fact]
    public void The_script_facing_odds_and_ends_answer_as_this_platform_does()
    {
        boot.Run(1);

        GameRoot.SetApplicationQuitState(true);
        Assert.False(GameRoot.NeedCancelQuit());
        Assert.Equal(0, boot.Root.GetParentHwnd());
        Assert.Equal(0, GameRoot.GetEditorTimeStamp());
        var sampler = boot.Root.GetFPSSampler();
        Assert.Same(sampler, boot.Root.GetFPSSampler());
        Assert.Equal(GameRoot.Instance!.gameObject, sampler.gameObject);
        Assert.Equal("AssetBundle/x", GameRoot.GetAliasResPath("AssetBundle/x"));
    }
}
