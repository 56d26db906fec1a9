using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Platform;
using Engine.Platform.Java;

namespace Integration.Tests.Platform;

/// <summary>The Java side's dialogs and toasts drawn in the real window and answered through real mouse input.</summary>
[Collection(WindowCollection.Name)]
public sealed class JavaScreenPixelTests : IDisposable
{
    // The background is pure blue; the GUI skin's boxes and buttons are grey, so a pixel counts as drawn when its red
    // channel rose this far (anti-aliased edges and the skin's translucency stay well above it in the box's middle).
    private const int DrawnRed = 40;

    private static readonly Color background = new(0f, 0f, 1f, 1f);

    private readonly WindowFixture fixture;

    public JavaScreenPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
        // Without a profile the Java side shows dialogs until a button is clicked.
        ChannelProfile.ResetForTests();
        JavaStandIns.ResetForTests();
        InputState.Reset();
    }

    public void Dispose()
    {
        JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10));
        JavaStandIns.ResetForTests();
        ChannelProfile.ResetForTests();
        InputState.Reset();
    }

    [Fact]
    public void A_confirm_dialog_draws_its_box_and_a_click_on_confirm_answers_only_that_listener()
    {
        var confirm = new PickCounter();
        var cancel = new PickCounter();
        fixture.WithRuntime(background, runtime =>
        {
            GUISystem.Install(runtime);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            var before = fixture.Device.ReadPixels(0, 0, w, h);

            using (var dialogs = new JavaClass("com.vorlune.android.DialogManager"))
                dialogs.CallStatic("showConfirm", "Update", "Download now?", "Yes", confirm, "No", cancel);
            runtime.RunFrame(1f / 60f);
            runtime.RunFrame(1f / 60f);

            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", "java-dialog.png"));
            Assert.True(Red(before, w, h, w / 2, h / 2) < DrawnRed, "the background was already drawn over");
            Assert.True(Red(pixels, w, h, w / 2, h / 2) > DrawnRed, "the dialog box is not in the middle of the window");
            Assert.True(Red(pixels, w, h, 5, h / 2) < DrawnRed, "the dialog box covers the whole width");

            var yes = GUISystem.drawList.items.Single(c => c.kind == GUIDrawCommandKind.Text && c.text == "Yes").rect;
            Click(runtime, yes.center);
            Assert.True(confirm.Picked.Wait(TimeSpan.FromSeconds(10)), "the confirm listener was not called");
            runtime.RunFrame(1f / 60f);
            var after = fixture.Device.ReadPixels(0, 0, w, h);
            Assert.True(Red(after, w, h, w / 2, h / 2) < DrawnRed, "the dialog stayed on screen after its answer");
        });
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, confirm.Count);
        Assert.Equal(0, cancel.Count);
    }

    [Fact]
    public void A_toast_shows_at_the_bottom_for_two_seconds_then_is_gone() => ToastShownForTwoSeconds("Saved", () =>
    {
        using var player = new JavaClass("engine.player.PlayerActivity");
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        activity.Call("runOnUiThread", new JavaRunnable(() =>
        {
            using var toastClass = new JavaClass("android.widget.Toast");
            using var text = new JavaObject("java.lang.String", "Saved");
            using var toast = toastClass.CallStatic<JavaObject>("makeText", activity, text, toastClass.GetStatic<int>("LENGTH_SHORT"));
            toast.Call("show");
        }));
    });

    [Fact]
    public void The_client_toast_call_shows_its_text_at_the_bottom_for_two_seconds() =>
        ToastShownForTwoSeconds("copied", () => NativeCall.ShowToast("copied"));

    // A short toast's time on screen.
    private const double ToastSeconds = 2;

    private void ToastShownForTwoSeconds(string message, Action show)
    {
        // The toast's two seconds are on the real clock; here that clock moves only with the frames, 1/60 s each, so a
        // loaded machine sees the same frames as an idle one.
        var seconds = 0.0;
        void Step(EngineRuntime runtime)
        {
            seconds += 1.0 / 60.0;
            runtime.RunFrame(1f / 60f);
        }
        fixture.WithRuntime(background, runtime =>
        {
            GUISystem.Install(runtime);
            var (w, h) = (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
            show();
            Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
            Step(runtime);
            Step(runtime);
            var pixels = fixture.Device.ReadPixels(0, 0, w, h);
            Screenshot.WritePng(pixels, w, h, Path.Combine(AppContext.BaseDirectory, "artefacts", $"java-toast-{message}.png"));
            var toastRect = GUISystem.drawList.items.Single(c => c.kind == GUIDrawCommandKind.Text && c.text == message).rect;
            Assert.True(toastRect.center.Y > h / 2f, $"the toast is at {toastRect}, not in the lower half");
            Assert.True(Red(pixels, w, h, w / 2, (int)(toastRect.y + 4)) > DrawnRed, "the toast box is not drawn");
            Assert.True(Red(pixels, w, h, w / 2, h / 4) < DrawnRed, "the toast covers the top of the window");

            // Still there a few frames before its two seconds are up (it was taken in the first frame), gone after.
            while (seconds < ToastSeconds - 0.05)
                Step(runtime);
            Assert.Contains(GUISystem.drawList.items, c => c.text == message);
            while (seconds < ToastSeconds + 0.1)
                Step(runtime);
            Assert.DoesNotContain(GUISystem.drawList.items, c => c.text == message);
            Assert.True(Red(fixture.Device.ReadPixels(0, 0, w, h), w, h, w / 2, (int)(toastRect.y + 4)) < DrawnRed, "the toast is still drawn");
        }, () => seconds);
        Assert.Equal([message], JavaStandIns.Toasts);
    }

    private static void Click(EngineRuntime runtime, Vector2 guiPoint)
    {
        // Input positions count from the bottom of the window, GUI positions from the top.
        var input = new Vector2(guiPoint.X, Screen.height - guiPoint.Y);
        InputState.MoveMouse(input);
        InputState.BeginFrame();
        runtime.RunFrame(1f / 60f);
        InputState.PressMouseButton(0);
        InputState.BeginFrame();
        runtime.RunFrame(1f / 60f);
        InputState.ReleaseMouseButton(0);
        InputState.BeginFrame();
        runtime.RunFrame(1f / 60f);
    }

    // Pixels are read top row first, as the GUI counts.
    private static int Red(byte[] pixels, int w, int h, int x, int y) => pixels[(Math.Clamp(y, 0, h - 1) * w + x) * 4];

    private sealed class PickCounter() : JavaProxy("com.vorlune.android.DialogListener")
    {
        private int count;

        public ManualResetEventSlim Picked { get; } = new();

        public int Count => Volatile.Read(ref count);

        public void onPick()
        {
            Interlocked.Increment(ref count);
            Picked.Set();
        }
    }
}
