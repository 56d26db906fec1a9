/*
 * Calls the device services from one Lua chunk and checks their results, with the fixture's JSON
 * supplying the simulated device. Some answers are there as soon as the chunk ends, while the
 * recorder and web view callbacks are checked after the fixture settles and the host steps once.
 * Callbacks write to globals so that later chunks can read what was heard.
 */
using Engine;
using Engine.Platform.Java;
using Client.Tests.Platform;

namespace Client.Tests.Binding;

/// <summary>The device bridges as scripts use them: out results, callbacks as functions, enums, the web view.</summary>
[Collection("Engine")]
public sealed class DeviceBindingTests : IDisposable
{
    private readonly DeviceBridgeFixture f = new("""{ "answerDelay": 0, "deviceId": "dev-3", "device": { "notchScreenHeight": 40 } }""");
    private readonly ScriptState s = new();

    public void Dispose()
    {
        // The web view is closed by a script call, so this must come before the script state is
        // disposed.
        s.Run("PCWebView.Close()");
        s.Dispose();
        Screen.ResetForTests();
        f.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_device_services_and_hear_their_answers()
    {
        // The size must be set before the chunk runs, because the safe area is computed from it.
        Screen.SetSize(1000, 500);
        s.Run("""
            id = Vorlune.DeviceTool.GetDeviceID()
            local area, w, h = Vorlune.DeviceTool.GetScreenSafeArea()
            safe = string.format("%d %d %d %d %d %d", area.x, area.y, area.width, area.height, w, h)
            hidden = Vorlune.DeviceTool.GetScreenSafeArea2 == nil
            net = nil
            Vorlune.NetWorkState.SetNetWorkStateListener(function(state, msg) net = state .. "/" .. msg end)
            Vorlune.LocalNotification.SendRepeatingNotification(3, 10, Vorlune.LocalNotification.CalendarUnit.Week, "t", "m")
            recorded = nil
            Vorlune.AudioRecorder.Start(function(ok, err, msg) recorded = tostring(ok) .. " " .. err end)
            Vorlune.AudioRecorder.StopRecorder()
            pages = {}
            PCWebView.AddListener(function(url) pages[#pages + 1] = url end)
            PCWebView.Open("http://127.0.0.1:9/page", 0, 0, 0, 0, 100, 100)
            Vorlune.ClipboardTool.CopyTextToClipboard(id)
            """);
        Assert.Equal("dev-3", s.First("return id"));
        // The 40-pixel notch is taken off both sides: x starts at 40 and the width is 1000 - 2 *
        // 40 = 920. The last two numbers are the call's out values, which follow the area as extra
        // results.
        Assert.Equal("40 0 920 500 0 0", s.First("return safe"));
        Assert.Equal(true, s.First("return hidden"));
        Assert.Equal("0/", s.First("return net"));
        // A week in milliseconds is 7 * 24 * 3600 * 1000 = 604800000; the key 3 is the id the
        // script passed.
        Assert.Equal(604800000L, JavaStandIns.Notifications[3].RepeatMillis);
        Assert.Equal("dev-3", Clipboard.text);

        // Settling comes before the step, so that finished answers are waiting when the host
        // delivers callbacks.
        f.Settle();
        f.Host.Step();
        Assert.Equal("true 0", s.First("return recorded"));
        Assert.Equal("http://127.0.0.1:9/page", s.First("return pages[1]"));
    }
}
