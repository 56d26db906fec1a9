using Engine.Platform.Java;

namespace Engine.Tests.Platform.Java;

[Collection("Engine")]
public sealed class StandInTests : IDisposable
{
    /// <summary>
    /// No dialog mode is given, so dialogs take the default, "manual", which the first dialog test
    /// relies on. The recording length is short because a test plays the message to its end.
    /// </summary>
    private readonly JavaSideFixture side = new("""
        { "answerDelay": 0, "channelId": "c1", "channel": { "login": "{\"uid\":7}", "payOk": false },
          "voice": { "text": "hello there", "recordSeconds": 0.2 },
          "pick": { "picked": "/photos/a.png", "scaled": "/photos/a_small.png" }, "photoPurview": false }
        """);

    public void Dispose() => side.Dispose();

    [Fact]
    public void The_channel_agent_is_one_object_whose_requests_answer_through_its_listener()
    {
        var listener = new ChannelListener();
        using var agentClass = new JavaClass("com.vorlune.channel.ChannelAgent");
        using var first = agentClass.CallStatic<JavaObject>("getInstance");
        using var second = agentClass.CallStatic<JavaObject>("getInstance");
        // The wrappers are two separate references, so the sameness has to be checked on the Java
        // object behind them.
        Assert.Same(first.Peer, second.Peer);
        first.Call("setEventListener", listener);
        Assert.Equal("c1", first.Call<string>("getChannelID"));
        // A key the profile leaves out is answered as null, not as an empty string.
        Assert.Null(first.Call<string>("resEncryptKey"));
        first.Call("initialize");
        // The text sent is not echoed: the answer is the login text of the profile.
        first.Call("login", "{\"RoleName\": \"Ann\"}");
        // The answer mixes both sources. payOk from the profile gives False, while order, product
        // and amount come from the call, with 6.0 written as 6.
        first.Call("pay", "{}", "o1", "p1", 6.0);
        first.Call("reportLoginRole", "{\"ZoneID\": 3}");
        // Four requests were made but only three are answered. The role report has no callback, so
        // waiting for a fourth would time out.
        listener.WaitFor(3);
        Assert.Equal(
            ["onInitialized(True)", "onLogin({\"uid\":7})", "onPayCallback(False,{\"orderID\":\"o1\",\"productID\":\"p1\",\"amount\":6})"],
            listener.Calls.Select(c => $"{c.method}({string.Join(",", c.args)})"));
        var report = Assert.Single(JavaStandIns.Calls, c => c.Method == "reportLoginRole");
        Assert.Equal("{\"ZoneID\": 3}", report.Args[0]);
        Assert.Equal(2, JavaStandIns.CountOf("getInstance"));
    }

    [Fact]
    public void A_manual_dialog_waits_for_its_button_and_answers_only_that_listener()
    {
        var confirm = new DialogListener();
        var cancel = new DialogListener();
        using var dialogs = new JavaClass("com.vorlune.android.DialogManager");
        // The call returns while the dialog is still open. After title and message come pairs of
        // label and listener, so "Yes" is button 0 and "No" is button 1.
        dialogs.CallStatic("showConfirm", "Title", "Sure?", "Yes", confirm, "No", cancel);
        var dialog = Assert.Single(JavaStandIns.OpenDialogs);
        Assert.Equal(["Yes", "No"], dialog.Buttons);
        Assert.Equal(("Title", "Sure?"), (dialog.Title, dialog.Message));
        dialog.Pick(1);
        // The dialog is already answered, so this second press must have no effect.
        dialog.Pick(1);
        cancel.WaitFor();
        // WaitFor returns after the first callback. Going idle gives a wrong second one time to
        // arrive before the calls are counted.
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Empty(JavaStandIns.OpenDialogs);
        Assert.Single(cancel.Calls);
        Assert.Empty(confirm.Calls);
    }

    [Theory]
    [InlineData("confirm", 0)]
    [InlineData("cancel", 1)]
    public void A_dialog_mode_of_the_profile_answers_its_button_without_showing(string mode, int answered)
    {
        // Replaces the profile from the constructor. With two dollar signs only {{mode}} is filled
        // in, and the single braces stay as JSON.
        side.WriteProfile($$"""{ "answerDelay": 0, "dialogs": "{{mode}}" }""");
        DialogListener[] buttons = [new(), new()];
        using var dialogs = new JavaClass("com.vorlune.android.DialogManager");
        dialogs.CallStatic("showConfirm", "T", "M", "Yes", buttons[0], "No", buttons[1]);
        buttons[answered].WaitFor();
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Empty(JavaStandIns.OpenDialogs);
        // With two buttons, 1 - answered is the other one: 0 gives 1 and 1 gives 0.
        Assert.Empty(buttons[1 - answered].Calls);
    }

    [Fact]
    public void A_voice_message_is_recorded_to_a_file_played_to_its_end_and_converted_to_the_profile_text()
    {
        var listener = new VoiceListener();
        using var voice = new JavaClass("com.vorlune.android.AudioGvoice");
        voice.CallStatic("setListener", listener);
        // Nothing is being recorded yet, so this is answered with error "2" and becomes the first
        // of the two callbacks awaited below.
        voice.CallStatic("stopRecorder");
        Assert.True(voice.CallStatic<bool>("startRecorder2"));
        // A second start during a recording is refused with false, and the running recording still
        // completes with its file.
        Assert.False(voice.CallStatic<bool>("startRecorder2"));
        voice.CallStatic("stopRecorder");
        listener.WaitFor(2);
        Assert.Equal(("onErrorCallback", "2"), (listener.Calls[0].method, listener.Calls[0].args[0]));
        var recorded = listener.Calls[1];
        Assert.Equal("onRecorderCallback", recorded.method);
        var (id, path) = ((string)recorded.args[0]!, (string)recorded.args[1]!);
        Assert.StartsWith(side.Folder.DataPath, path);
        // Start and stop follow each other at once, so the 0.2 seconds come from recordSeconds in
        // the profile and not from elapsed time. The last argument compares to two decimals.
        Assert.Equal(0.2f, AudioClip.FromFileData("v", File.ReadAllBytes(path)).length, 2);

        // Taken before the request, so the measured span cannot be shorter than the wait for the
        // answer. The limit of 0.15 seconds leaves some slack below the 0.2 of the message.
        var started = DateTime.UtcNow;
        voice.CallStatic("startPlay", id);
        listener.WaitFor();
        Assert.Equal("onPlayerCallback", listener.Calls[2].method);
        // The answer comes when the 0.2 s message has played, not at once.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.15));

        voice.CallStatic("voiceToText", id);
        // This is not the id of a recording, so the answer is error "1" and no playback callback.
        voice.CallStatic("startPlay", "../../etc/passwd");
        listener.WaitFor(2);
        // Calls keeps growing through the test while WaitFor counts only new arrivals, so these
        // two answers are at indexes 3 and 4.
        Assert.Equal(("onSpeechToTextCallback", id, "hello there"), (listener.Calls[3].method, listener.Calls[3].args[0], listener.Calls[3].args[1]));
        Assert.Equal(("onErrorCallback", "1"), (listener.Calls[4].method, listener.Calls[4].args[0]));
    }

    [Fact]
    public void The_recorder_returns_and_answers_its_files_and_the_player_answers_a_file_uri_at_its_end()
    {
        var recorderListener = new RecorderListener();
        using var recorder = new JavaClass("com.vorlune.android.AudioRecorder");
        recorder.CallStatic("setListener", recorderListener);
        // Stopping with nothing recorded returns an empty string, not null, and does not call the
        // listener.
        Assert.Equal(string.Empty, recorder.CallStatic<string>("stop"));
        Assert.True(recorder.CallStatic<bool>("start"));
        var path = recorder.CallStatic<string>("stop");
        Assert.True(File.Exists(path));
        // The stop above has already ended the recording, so this form, which answers through the
        // listener, reports that there is none.
        recorder.CallStatic("stopRecorder");
        recorderListener.WaitFor();
        Assert.Equal([false, 1, "not recording"], recorderListener.Calls[0].args);

        var playerListener = new PlayerListener();
        using var player = new JavaClass("com.vorlune.android.AudioPlayer");
        player.CallStatic("setListener", playerListener);
        // Path and file URI are both accepted: this play gets a URI, the next one a plain path.
        player.CallStatic("play", new Uri(path).AbsoluteUri);
        player.CallStatic("play", Path.Combine(side.Folder.DataPath, "missing.wav"));
        playerListener.WaitFor();
        // Gives the replaced playback time to answer by mistake before the calls are counted.
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        // The second play replaced the first, so only the missing file's immediate answer arrives.
        Assert.Single(playerListener.Calls);
        Assert.Contains(side.Folder.LogWith("[Java] AudioPlayer cannot play"), e => e.message.Contains("missing.wav"));
    }

    [Fact]
    public void The_picker_answers_both_forms_and_the_image_tool_refuses_without_permission()
    {
        var camera = new PickListener();
        var photo = new PickListener();
        using var picker = new JavaClass("com.vorlune.android.ImagePicker");
        // The size arguments do not show in the answer, which is the pair of paths from the
        // profile. The camera request arrives as Java objects and the photo request as strings, so
        // both onPick overloads are covered.
        picker.CallStatic("pickFromCamera", 512, 256, camera);
        picker.CallStatic("pickFromPhoto", 512, 256, photo);
        camera.WaitFor();
        photo.WaitFor();
        Assert.Equal("objects(/photos/a.png,/photos/a_small.png)", camera.Calls[0].args[0]);
        Assert.Equal("strings(/photos/a.png,/photos/a_small.png)", photo.Calls[0].args[0]);

        var callback = new ImageCallback();
        using var tool = new JavaClass("com.vorlune.android.ImageTool");
        Assert.False(tool.CallStatic<bool>("isPhotoPurview"));
        // Refusal comes as a callback with false and a JSON error; the call itself does not throw.
        tool.CallStatic("addToPhoto", "/photos/a.png", callback);
        callback.WaitFor();
        Assert.Equal([false, "{\"error\":\"no permission\"}"], callback.Calls[0].args);
    }

    [Fact]
    public void Notifications_are_kept_until_cancelled()
    {
        using var notes = new JavaClass("com.vorlune.android.LocalNotification");
        // Times carry the L suffix because the contract declares long, and an int would not match.
        notes.CallStatic("SetNotification", 1, 1000L, "t", "m", "m");
        notes.CallStatic("SetRepeatingNotification", 2, 2000L, 900000L, "t2", "m2", "m2");
        notes.CallStatic("SetNotification", 9, 3000L, "t9", "m9", "m9");
        Assert.Equal(900000L, JavaStandIns.Notifications[2].RepeatMillis);
        notes.CallStatic("CancelNotification", 1);
        // Sorted first, because a dictionary promises no order for its keys.
        Assert.Equal([2, 9], JavaStandIns.Notifications.Keys.Order());
        // The argument limits what is cancelled: with 5, id 2 goes and id 9 stays. So "all" does
        // not cover ids above the given number.
        notes.CallStatic("CancelAllNotifications", 5);
        Assert.Equal([9], JavaStandIns.Notifications.Keys);
    }

    /// <summary>
    /// Handles only the callbacks this test provokes. A request answered through another method,
    /// such as onLogout, would be logged as an error and never counted by WaitFor.
    /// </summary>
    private sealed class ChannelListener() : RecordingProxy("com.vorlune.channel.ChannelListener")
    {
        public void onInitialized(bool success) => Add(nameof(onInitialized), success);

        public void onLogin(string json) => Add(nameof(onLogin), json);

        public void onPayCallback(bool ok, string json) => Add(nameof(onPayCallback), ok, json);
    }

    private sealed class DialogListener() : RecordingProxy("com.vorlune.android.DialogListener")
    {
        public void onPick() => Add(nameof(onPick));
    }

    private sealed class VoiceListener() : RecordingProxy("com.vorlune.android.AudioGvoiceListener")
    {
        public void onRecorderCallback(string fileId, string path) => Add(nameof(onRecorderCallback), fileId, path);

        public void onPlayerCallback() => Add(nameof(onPlayerCallback));

        public void onErrorCallback(string ret, string msg) => Add(nameof(onErrorCallback), ret, msg);

        public void onSpeechToTextCallback(string fileId, string text) => Add(nameof(onSpeechToTextCallback), fileId, text);
    }

    private sealed class RecorderListener() : RecordingProxy("com.vorlune.android.AudioRecorderListener")
    {
        public void onComplete(bool status, int error, string msg) => Add(nameof(onComplete), status, error, msg);
    }

    private sealed class PlayerListener() : RecordingProxy("com.vorlune.android.AudioPlayerListener")
    {
        public void onComplete() => Add(nameof(onComplete));
    }

    /// <summary>
    /// The two overloads share a name, so the argument types of the callback decide which one runs,
    /// and the prefix in the recorded text shows which it was.
    /// </summary>
    private sealed class PickListener() : RecordingProxy("com.vorlune.android.ImagePickListener")
    {
        public void onPick(JavaObject picked, JavaObject scaled)
        {
            // The listener owns the references it receives. It turns them into text before
            // releasing them, because the test reads Calls only later, when the objects are
            // already disposed.
            using (picked)
            using (scaled)
                Add(nameof(onPick), $"objects({picked.Call<string>("toString")},{scaled.Call<string>("toString")})");
        }

        public void onPick(string picked, string scaled) => Add(nameof(onPick), $"strings({picked},{scaled})");
    }

    private sealed class ImageCallback() : RecordingProxy("com.vorlune.android.CallBack")
    {
        public void onCallback(bool status, string json) => Add(nameof(onCallback), status, json);
    }
}
