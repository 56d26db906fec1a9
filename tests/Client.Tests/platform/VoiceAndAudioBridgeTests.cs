/*
 * Checks which callback gets an answer from the Java side of voice chat, audio player and
 * recorder, and that it arrives in a host step and not inside the Java call. Tests make a request,
 * let its own answers settle and clear the list, then raise a listener method by hand as the Java
 * side would. AudioGVoice, AudioPlayer and AudioRecorder hold their callbacks statically, so a
 * later request can replace the one before.
 */
using Engine.Platform.Java;
using Vorlune;

namespace Client.Tests.Platform;

/// <summary>Voice chat, audio player and recorder: which callback an answer reaches, and when.</summary>
[Collection("Engine")]
public sealed class VoiceAndAudioBridgeTests : IDisposable
{
    private readonly DeviceBridgeFixture f = new("""{ "answerDelay": 0 }""");
    private readonly List<string> heard = [];

    public void Dispose() => f.Dispose();

    [Fact]
    public void Playback_end_reports_true_0_0_to_the_play_callback_in_the_next_step()
    {
        AudioGVoice.StartPlay("no-such-id", Complete("c1"));
        // Lets the answers to the request itself arrive, so that after Clear only the answer
        // raised by hand is measured.
        f.Settle();
        heard.Clear();

        AudioGVoice.Listener.onPlayerCallback();
        Assert.Empty(heard);
        f.Host.Step();
        Assert.Equal(["c1 True 0 0"], heard);
        // The play call registers the listener once; the playback end raised by hand adds no
        // second registration.
        Assert.Equal(1, JavaStandIns.CountOf("setListener"));
    }

    [Fact]
    public void An_error_goes_to_the_latest_request_that_took_a_callback()
    {
        AudioGVoice.StartPlay("a", Complete("c1"));
        // This second request also takes a callback and so becomes the receiver of errors,
        // although c1 belongs to a different operation.
        AudioGVoice.StopRecorder(Complete("c2"));
        f.Settle();
        Assert.DoesNotContain(heard, h => h.StartsWith("c1", StringComparison.Ordinal));
        heard.Clear();

        AudioGVoice.Listener.onErrorCallback("7", "broken");
        f.Host.Step();
        Assert.Equal(["c2 False 7 broken"], heard);
    }

    [Fact]
    public void Initialisation_reports_the_open_id_of_its_call()
    {
        AudioGVoice.InitFeesVoice("app", "key", "u1", "udp://127.0.0.1:1", 0, Complete("init"));
        f.Settle();
        Assert.Equal(["init True u1 ok"], heard);
        heard.Clear();

        // A delegate stays set: a repeated answer reaches the same callback.
        AudioGVoice.Listener.onInitCallback(false, "again");
        f.Host.Step();
        Assert.Equal(["init False u1 again"], heard);
    }

    [Fact]
    public void A_second_play_takes_over_the_end_of_the_first()
    {
        AudioPlayer.Play("file:///no/such/u1.wav", () => heard.Add("c1"));
        AudioPlayer.Play("file:///no/such/u2.wav", () => heard.Add("c2"));
        f.Settle();
        // Both files are missing, so both plays end, and each end reaches c2: there is one place
        // for the callback and the second Play overwrote it before any answer was handed out.
        Assert.Equal(["c2", "c2"], heard);
        heard.Clear();

        AudioPlayer.Listener.onComplete();
        f.Host.Step();
        Assert.Equal(["c2"], heard);
    }

    [Fact]
    public void A_recorder_answer_reaches_its_callback_with_its_three_values_in_the_next_step()
    {
        Assert.True(AudioRecorder.Start((ok, error, msg) => heard.Add($"c {ok} {error} {msg}")));
        AudioRecorder.Listener.onComplete(false, 3, "busy");
        Assert.Empty(heard);
        f.Host.Step();
        Assert.Equal(["c False 3 busy"], heard);

        var path = AudioRecorder.Stop();
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_failing_java_call_reaches_the_caller_and_the_listener_is_registered_again_next_time()
    {
        f.UseProfile("""{ "answerDelay": 0, "failingCalls": ["setListener"] }""");
        var e = Assert.Throws<JavaException>(() => AudioRecorder.StartRecorder((_, _, _) => { }));
        Assert.Contains("setListener failed", e.Message);
        Assert.Throws<JavaException>(() => AudioRecorder.StopRecorder());
        // Each of the two calls tried to register: a failed registration must not be remembered as
        // done, or later calls would run without a listener.
        Assert.Equal(2, JavaStandIns.CountOf("setListener"));
    }

    /// <summary>
    /// Writes one line per answer, such as "c1 True 0 0"; a null value prints as nothing.
    /// </summary>
    private Action<bool, string?, string?> Complete(string name) => (ok, first, second) => heard.Add($"{name} {ok} {first} {second}");
}
