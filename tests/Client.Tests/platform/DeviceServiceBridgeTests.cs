/*
 * Runs the static device bridges against JavaStandIns, with answers fixed by the profile given to
 * DeviceBridgeFixture. Plain getters return their answer directly. Callback calls need two stages,
 * the Java side going idle and then a host step, which Settle does together. A test that calls a
 * listener itself needs just the step. Callbacks write into heard, so its order and count show
 * what ran and when, while the recorded calls and notifications show what was sent to Java.
 */
using Engine;
using Engine.Platform.Java;
using Vorlune;

namespace Client.Tests.Platform;

/// <summary>Device information, safe area, clipboard, dialogs, pickers, photo saving, network state, notifications.</summary>
[Collection("Engine")]
public sealed class DeviceServiceBridgeTests : IDisposable
{
    /// <summary>
    /// The notch text has six parts split by underscores: x, y, width and height of the safe
    /// rectangle, then the width and height of the resolution it refers to. The dialogs entry makes
    /// the confirm button the one that answers.
    /// </summary>
    private readonly DeviceBridgeFixture f = new("""
        { "answerDelay": 0, "deviceId": "dev-7", "dialogs": "confirm", "notchScreenInfo": "0_80_1080_2200_1080_2340",
          "device": { "version": "2.5", "notchScreenHeight": 80, "isEmulator2": "x86" },
          "pick": { "picked": "/p/picked.png", "scaled": "/p/scaled.png" } }
        """);

    private readonly List<string> heard = [];

    public void Dispose()
    {
        // The screen size is static and outlives the fixture, so it is put back even though just
        // one test changes it.
        Screen.ResetForTests();
        f.Dispose();
    }

    [Fact]
    public void Device_answers_come_from_java_and_a_failing_call_reaches_the_caller()
    {
        Assert.Equal("dev-7", DeviceTool.GetDeviceID());
        Assert.Equal("2.5", DeviceTool.GetVersion());
        Assert.Equal("x86", DeviceTool.IsEmulator2(null));
        DeviceTool.SetScreenBrightness(0.25f);
        Assert.Equal(0.25f, DeviceTool.GetScreenBrightness());
        var call = JavaStandIns.Calls.Last(c => c.Method == "isEmulator2");
        // The null argument must reach Java as null and not be turned into an empty string.
        Assert.Null(call.Args[0]);

        // Switching the profile in mid-test makes the same getter fail, and the Java exception
        // must pass through the bridge unchanged in type.
        f.UseProfile("""{ "failingCalls": ["getVersion"] }""");
        Assert.Throws<JavaException>(DeviceTool.GetVersion);
    }

    /// <summary>
    /// Six parts are needed and further ones are ignored, as in the row ending in extra. With
    /// fewer, as in 0_0_1080, everything stays zero, even the part that could be read.
    /// </summary>
    [Theory]
    [InlineData("0_80_1080_2200_1080_2340", 0f, 80f, 1080f, 2200f, 1080, 2340)]
    [InlineData("1.5_0_10_20_30_40_extra", 1.5f, 0f, 10f, 20f, 30, 40)]
    [InlineData("0_0_1080", 0f, 0f, 0f, 0f, 0, 0)]
    [InlineData("", 0f, 0f, 0f, 0f, 0, 0)]
    public void The_notch_text_gives_the_safe_rectangle_and_its_resolution(string info, float x, float y, float w, float h, int rw, int rh)
    {
        DeviceTool.ParseNotchScreenInfo(info, out var area, out var width, out var height);
        Assert.Equal(new Rect(x, y, w, h), area);
        Assert.Equal((rw, rh), (width, height));
    }

    [Fact]
    public void Both_safe_area_forms_read_the_device_and_a_part_that_is_no_number_fails_the_call()
    {
        Screen.SetSize(2340, 1080);
        DeviceTool.GetScreenSafeArea(out var area, out var w, out var h);
        // On a screen 2340 wide the 80 from the profile is taken off both sides: x starts at 80
        // and the width is 2340 - 2 * 80 = 2180. This form reports no resolution, so both sizes
        // are 0.
        Assert.Equal(new Rect(80f, 0f, 2180f, 1080f), area);
        Assert.Equal((0, 0), (w, h));
        Assert.Equal(0f, DeviceTool.GetHomeSafeHeight());

        // This form hands back the rectangle and resolution of the notch text as they stand,
        // whatever size the screen has.
        DeviceTool.GetScreenSafeArea2(out area, out w, out h);
        Assert.Equal(new Rect(0f, 80f, 1080f, 2200f), area);
        Assert.Equal((1080, 2340), (w, h));
        DeviceTool.GetScreenSafeAreaFix(out var again, out _, out _);
        Assert.Equal(area, again);

        // There are enough parts but the second is no number. Unlike a text that is too short,
        // this is not turned into zeros: the caller gets the FormatException.
        f.UseProfile("""{ "notchScreenInfo": "0_x_1080_2200_1080_2340" }""");
        Assert.Throws<FormatException>(() => DeviceTool.GetScreenSafeArea2(out _, out _, out _));
    }

    [Fact]
    public void Each_dialog_button_answers_its_own_action_in_the_next_step()
    {
        DialogManager.ShowConfirm("t", "m", "OK", () => heard.Add("confirm"), "No", () => heard.Add("cancel"));
        // Has no callback, so its answer must pass without an error and without adding to heard.
        DialogManager.ShowMessage("t", "m", "OK", null);
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        // The Java side has already answered, but the callback waits for a host step, so game code
        // does not run in the middle of a frame.
        Assert.Empty(heard);
        f.Host.Step();
        Assert.Equal(["confirm"], heard);
    }

    [Fact]
    public void Both_pick_forms_hand_over_the_two_paths()
    {
        ImagePicker.PickFromCamera(512, 128, (p, s) => heard.Add($"camera {p} {s}"));
        ImagePicker.PickFromPhoto(512, 128, (p, s) => heard.Add($"photo {p} {s}"));
        f.Settle();
        // The order of the two picks is left open: only the count and the presence of both lines
        // are checked.
        Assert.Equal(2, heard.Count);
        Assert.Contains("camera /p/picked.png /p/scaled.png", heard);
        Assert.Contains("photo /p/picked.png /p/scaled.png", heard);
        heard.Clear();

        var listener = new ImagePicker.PickListener((p, s) => heard.Add($"{p ?? "absent"} {s ?? "absent"}"));
        // Plays the Java side with no paths at all. The cast selects the overload that takes a
        // JavaObject, and both nulls must reach the callback as null.
        listener.onPick((JavaObject?)null, null);
        f.Host.Step();
        Assert.Equal(["absent absent"], heard);
    }

    [Fact]
    public void A_photo_callback_runs_once_and_a_later_request_takes_over_an_answer_on_its_way()
    {
        var file = f.WriteFile("shot.png", [1, 2, 3]);
        ImageTool.AddToPhoto(file, (ok, json) => heard.Add($"cb {ok}"));
        f.Settle();
        // A second answer for the same request: heard must still hold one entry, since the
        // callback is used up by its first run.
        ImageTool.Listener.onCallback(true, "{}");
        f.Host.Step();
        Assert.Equal(["cb True"], heard);
        heard.Clear();

        // Two requests are made before any answer is handed over. They share one callback slot, so
        // the later callback replaces the earlier one and runs once, and cb1 is not heard at all.
        ImageTool.RequestPhotoPurview((ok, json) => heard.Add("cb1 " + json));
        ImageTool.AddToPhoto(file, (ok, json) => heard.Add("cb2 " + json));
        f.Settle();
        var only = Assert.Single(heard);
        Assert.StartsWith("cb2 {\"purview\":true", only);
    }

    [Fact]
    public void A_network_listener_hears_the_last_pair_at_once_and_every_later_change()
    {
        NetWorkState.SetNetWorkStateListener((state, msg) => heard.Add($"{state} '{msg}'"));
        // Registering calls the listener at once with the last known pair, here the starting
        // values 0 and an empty text, without a host step.
        Assert.Equal(["0 ''"], heard);
        NetWorkState.Listener.onComplete(2, "4g");
        Assert.Single(heard);
        f.Host.Step();
        Assert.Equal(["0 ''", "2 '4g'"], heard);

        NetWorkState.SetNetWorkStateListener((state, msg) => heard.Add($"again {state} '{msg}'"));
        Assert.Equal("again 2 '4g'", heard[^1]);
        // Passing null stops the reports: the change to wifi below leaves heard at three entries.
        // It still goes to Java, so setListener is counted three times.
        NetWorkState.SetNetWorkStateListener(null);
        NetWorkState.Listener.onComplete(1, "wifi");
        f.Host.Step();
        Assert.Equal(3, heard.Count);
        Assert.Equal(3, JavaStandIns.CountOf("setListener"));
    }

    /// <summary>
    /// The writer sends pairs whose text is the number itself, so a pair mixed from two updates
    /// shows up as a mismatch, for example 7 with "6".
    /// </summary>
    [Fact]
    public void The_network_pair_is_never_torn_between_two_threads()
    {
        const int updates = 100_000;
        var torn = 0;
        var done = false;
        var writer = new Thread(() =>
        {
            for (var i = 1; i <= updates; i++)
                NetWorkState.Listener.onComplete(i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Volatile.Write(ref done, true);
        });
        writer.Start();
        var reads = 0;
        // The check on reads guarantees at least one read even if the writer finishes before the
        // loop starts.
        while (!Volatile.Read(ref done) || reads == 0)
        {
            var (state, msg) = NetWorkState.Current();
            // State 0 is skipped because the starting pair has an empty text, not "0".
            if (state != 0 && msg != state.ToString(System.Globalization.CultureInfo.InvariantCulture))
                torn++;
            reads++;
        }
        writer.Join();
        // Drops the work that the listener calls queued for a later step, so that it does not run
        // in another test.
        SdkScheduler.Clear();
        Assert.Equal(0, torn);
        Assert.Equal((updates, "100000"), NetWorkState.Current());
    }

    /// <summary>
    /// Months count as 30 days, years as 365 days and an era as 100 such years. Quarter is a
    /// quarter of an hour, 15 * 60 * 1000 = 900000, not three months. Values outside the enum, such
    /// as 9 and -1, give an interval of 0.
    /// </summary>
    [Theory]
    [InlineData(LocalNotification.CalendarUnit.Era, 3153600000000L)]
    [InlineData(LocalNotification.CalendarUnit.Year, 31536000000L)]
    [InlineData(LocalNotification.CalendarUnit.Month, 2592000000L)]
    [InlineData(LocalNotification.CalendarUnit.Day, 86400000L)]
    [InlineData(LocalNotification.CalendarUnit.Hour, 3600000L)]
    [InlineData(LocalNotification.CalendarUnit.Minute, 60000L)]
    [InlineData(LocalNotification.CalendarUnit.Second, 1000L)]
    [InlineData(LocalNotification.CalendarUnit.Week, 604800000L)]
    [InlineData(LocalNotification.CalendarUnit.Quarter, 900000L)]
    [InlineData((LocalNotification.CalendarUnit)9, 0L)]
    [InlineData((LocalNotification.CalendarUnit)(-1), 0L)]
    public void A_repeating_notification_sends_its_interval_in_milliseconds_and_the_message_twice(LocalNotification.CalendarUnit unit, long millis)
    {
        LocalNotification.SendRepeatingNotification(4, 1000L, unit, "title", "msg");
        var call = JavaStandIns.Calls.Last(c => c.Method == "SetRepeatingNotification");
        // The whole argument list is compared, because a swap of the two long values or of the
        // texts would still fit the Java parameter types.
        Assert.Equal(new object?[] { 4, 1000L, millis, "title", "msg", "msg" }, call.Args);
        Assert.Equal(millis, JavaStandIns.Notifications[4].RepeatMillis);
    }

    [Fact]
    public void Notifications_are_sent_and_cancelled_and_the_clipboard_and_web_page_reach_java()
    {
        LocalNotification.SendNotification(1, 5L, "a", "b");
        // A null message is accepted and still registers the notification, so id 2 is the one left
        // after id 1 is cancelled.
        LocalNotification.SendNotification(2, 5L, "a", null);
        LocalNotification.CancelNotification(1);
        Assert.Equal([2], JavaStandIns.Notifications.Keys);
        LocalNotification.CancelAllNotifications(5);
        Assert.Empty(JavaStandIns.Notifications);

        Clipboard.UseMemory();
        ClipboardTool.CopyTextToClipboard("邀请码 9");
        Assert.Equal("邀请码 9", ClipboardTool.GetTextClipboard());
        Vorlune.WebView.Open("https://example.test/");
        Assert.Equal(1, JavaStandIns.CountOf("open"));
    }

    [Fact]
    public void The_application_brightness_is_set_on_the_ui_thread_and_read_back_without_leaking_references()
    {
        // Taken before the call, so the final comparison shows whether each Java reference opened
        // on the way was released again.
        var before = JavaObject.LiveReferences;
        ApplicationBrightness.SetApplicationBrightnessTo(0.3f);
        // The brightness is set on another thread, so reading it before that work is done could
        // give the old value.
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(0.3f, ApplicationBrightness.GetApplicationBrightness());
        Assert.Equal(before, JavaObject.LiveReferences);
    }
}
