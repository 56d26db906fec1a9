using Engine.Platform.Java;

namespace Engine.Tests.Platform.Java;

[Collection("Engine")]
public sealed class JavaInteropTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance per test case, so each one starts with this profile. The two
    /// network steps have different delays, 0 and 0.01 seconds, which fixes the order in which they
    /// should arrive.
    /// </summary>
    private readonly JavaSideFixture side = new("""
        { "answerDelay": 0, "deviceId": "device-77", "failingCalls": ["getVersion"],
          "network": [ { "state": 2, "message": "wifi", "after": 0 }, { "state": 0, "message": "none", "after": 0.01 } ] }
        """);

    /// <summary>
    /// The fixture asserts that the Java threads go idle within ten seconds, so a stuck thread
    /// fails a test whose body has passed.
    /// </summary>
    public void Dispose() => side.Dispose();

    [Fact]
    public void Static_calls_answer_from_the_profile_with_exact_java_types()
    {
        using var device = new JavaClass("com.vorlune.android.DeviceTool");
        Assert.Equal("device-77", device.CallStatic<string>("getDeviceID"));
        device.CallStatic("setScreenBrightness", 0.25f);
        Assert.Equal(0.25f, device.CallStatic<float>("getScreenBrightness"));
        // The profile says nothing about a notch, and the answer is then 0 and not an error.
        Assert.Equal(0f, device.CallStatic<float>("getNotchScreenHeight"));
        using var clipboard = new JavaClass("com.vorlune.android.ClipboardTool");
        // The cast makes null a single argument. A bare null would be taken as the whole params
        // array. The text copied as null reads back as an empty string.
        clipboard.CallStatic("copyTextToClipboard", (object?)null);
        Assert.Equal(string.Empty, clipboard.CallStatic<string>("getTextClipboard"));
    }

    /// <summary>
    /// The first four rows miss the contract. The result type counts, so getDeviceID asked for as
    /// int is not found although it exists as String. Arguments are not converted: neither 0.5 nor
    /// 5L fits the float parameter. The last row is in the contract, but failingCalls names it, so
    /// it raises a RuntimeException and not a NoSuchMethodError.
    /// </summary>
    [Theory]
    [InlineData("getDeviceID", "int", "java.lang.NoSuchMethodError: com.vorlune.android.DeviceTool.getDeviceID()int")]
    [InlineData("setScreenBrightness", "double", "java.lang.NoSuchMethodError: com.vorlune.android.DeviceTool.setScreenBrightness(double)void")]
    [InlineData("setScreenBrightness", "long", "java.lang.NoSuchMethodError: com.vorlune.android.DeviceTool.setScreenBrightness(long)void")]
    [InlineData("noSuchThing", "void", "java.lang.NoSuchMethodError: com.vorlune.android.DeviceTool.noSuchThing()void")]
    [InlineData("getVersion", "String", "java.lang.RuntimeException: com.vorlune.android.DeviceTool.getVersion failed")]
    public void Calls_outside_the_contract_or_listed_as_failing_raise_java_exceptions(string method, string kind, string message)
    {
        using var device = new JavaClass("com.vorlune.android.DeviceTool");
        // The result and argument types are fixed at compile time, so each kind needs its own
        // call. The last arm takes the void call without arguments, used for noSuchThing.
        Action call = (method, kind) switch
        {
            ("getDeviceID", "int") => () => device.CallStatic<int>(method),
            (_, "double") => () => device.CallStatic(method, 0.5),
            (_, "long") => () => device.CallStatic(method, 5L),
            (_, "String") => () => device.CallStatic<string>(method),
            _ => () => device.CallStatic(method),
        };
        Assert.Equal(message, Assert.Throws<JavaException>(call).Message);
    }

    [Fact]
    public void An_unknown_class_or_a_switched_off_java_side_is_class_not_found_or_unlinked()
    {
        // The lookup happens in the constructor, so a wrong class name fails before any method is
        // called.
        var e = Assert.Throws<JavaException>(() => new JavaClass("com.vorlune.android.Nothing"));
        Assert.Equal("java.lang.ClassNotFoundException: com.vorlune.android.Nothing", e.Message);
        Assert.Equal("java.lang.ClassNotFoundException", e.JavaClassName);
        JavaStandIns.Enabled = false;
        // DeviceTool is a class the contract knows, so this different error comes from the switch
        // alone.
        Assert.Equal("java.lang.UnsatisfiedLinkError", Assert.Throws<JavaException>(() => new JavaClass("com.vorlune.android.DeviceTool")).JavaClassName);
    }

    [Fact]
    public void A_listener_proxy_receives_its_answers_in_order_on_the_java_thread()
    {
        var listener = new NetworkListener();
        var main = Environment.CurrentManagedThreadId;
        // The class reference is released while the second answer may still be pending, so
        // delivery must not depend on it.
        using (var state = new JavaClass("com.vorlune.android.NetWorkState"))
            state.CallStatic("setListener", listener);
        listener.WaitFor(2);
        Assert.Collection(listener.Calls,
            c => Assert.Equal(("onComplete", 2, "wifi"), (c.method, c.args[0], c.args[1])),
            c => Assert.Equal(("onComplete", 0, "none"), (c.method, c.args[0], c.args[1])));
        Assert.All(listener.Calls, c => Assert.NotEqual(main, c.thread));
        Assert.All(listener.Calls, c => Assert.Equal("Java thread", c.threadName));
    }

    [Fact]
    public void A_proxy_without_the_called_method_or_one_that_throws_is_logged_and_the_java_thread_goes_on()
    {
        var broken = new ThrowingChannelListener();
        using var agentClass = new JavaClass("com.vorlune.channel.ChannelAgent");
        using var agent = agentClass.CallStatic<JavaObject>("getInstance");
        agent.Call("setEventListener", broken);
        // The order matters: the first two requests fail in their callbacks, and the third can
        // only be recorded if the Java thread outlives both failures.
        agent.Call("logout", "{}");
        agent.Call("login", "{}");
        agent.Call("initialize");
        // Only one callback can be awaited, because the failing ones never reach Add and so never
        // release the semaphore.
        broken.WaitFor();
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        var errors = side.Folder.LogWith("[Java] Exception in thread \"Java thread\"").Select(e => e.message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("java.lang.NoSuchMethodError: com.vorlune.channel.ChannelListener.onLogout()", errors[0]);
        Assert.Contains("System.InvalidOperationException: login broke", errors[1]);
        Assert.Equal("onInitialized", Assert.Single(broken.Calls).method);
    }

    [Fact]
    public void The_activity_window_brightness_is_set_on_the_ui_thread_and_every_reference_is_released()
    {
        // Taken before the test obtains any reference, so the comparison at the end shows a leak
        // from any step between.
        var before = JavaObject.LiveReferences;
        var main = Environment.CurrentManagedThreadId;
        using var ran = new ManualResetEventSlim();
        (int thread, string? name) ranOn = default;
        using (var player = new JavaClass("engine.player.PlayerActivity"))
        {
            var activity = player.GetStatic<JavaObject>("currentActivity");
            activity.Call("runOnUiThread", new JavaRunnable(() =>
            {
                using var window = activity.Call<JavaObject>("getWindow");
                using var attributes = window.Call<JavaObject>("getAttributes");
                attributes.Set("screenBrightness", 0.5f);
                window.Call("setAttributes", attributes);
                // The runnable releases activity itself because it runs on another thread. A using
                // in the calling method could release the reference while the runnable still
                // needed it.
                activity.Dispose();
                // Stored before Set, so the waiting test sees the finished value once Wait
                // returns.
                ranOn = (Environment.CurrentManagedThreadId, Thread.CurrentThread.Name);
                ran.Set();
            }));
            Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));
            // The first reference is gone by now, so the window is reached through a new one. This
            // also shows that the brightness belongs to the Java object and not to a C# wrapper.
            using var again = player.GetStatic<JavaObject>("currentActivity");
            using var w = again.Call<JavaObject>("getWindow");
            using var a = w.Call<JavaObject>("getAttributes");
            Assert.Equal(0.5f, a.Get<float>("screenBrightness"));
            // Fields are as strict as arguments: a float field cannot be read as a double.
            Assert.Throws<JavaException>(() => a.Get<double>("screenBrightness"));
        }
        Assert.NotEqual(main, ranOn.thread);
        Assert.Equal("UI thread", ranOn.name);
        // This stands after the inner block because its using declarations release their
        // references only at the closing brace.
        Assert.Equal(before, JavaObject.LiveReferences);
    }

    [Fact]
    public void The_process_memory_through_java_matches_the_kernel_figure()
    {
        using var player = new JavaClass("engine.player.PlayerActivity");
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        using var application = activity.Call<JavaObject>("getApplication");
        using var manager = application.Call<JavaObject>("getSystemService", "activity");
        using var process = new JavaClass("android.os.Process");
        // An int array does not convert to an object array, so it travels as one argument and is
        // not spread over several.
        var infos = manager.Call<JavaObject[]>("getProcessMemoryInfo", new[] { process.CallStatic<int>("myPid") });
        var pss = infos[0].Call<int>("getTotalPss");
        // Each element is a reference of its own, so disposing only the first would leave the
        // others counted.
        foreach (var info in infos)
            info.Dispose();

        var line = File.ReadLines("/proc/self/smaps_rollup").First(l => l.StartsWith("Pss:", StringComparison.Ordinal));
        // A line such as "Pss:     51200 kB" loses its label and blanks and is cut at the next
        // space, which leaves 51200. Java's getTotalPss is in kB as well, so the two compare
        // directly.
        var kernel = long.Parse(line["Pss:".Length..].Trim().Split(' ')[0]);
        Assert.True(pss > 0);
        // The two reads are moments apart in a process whose heap moves; 10 % holds that drift.
        Assert.InRange(pss, kernel * 0.9, kernel * 1.1);
    }

    [Fact]
    public void Strings_and_objects_cross_as_the_contract_types()
    {
        using var text = new JavaObject("java.lang.String", "hello");
        Assert.Equal("hello", text.Call<string>("toString"));
        using var toastClass = new JavaClass("android.widget.Toast");
        using var player = new JavaClass("engine.player.PlayerActivity");
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        // makeText declares wider types than it is given: the activity passes as the context and
        // the Java string as the text.
        using var toast = toastClass.CallStatic<JavaObject>("makeText", activity, text, toastClass.GetStatic<int>("LENGTH_SHORT"));
        toast.Call("show");
        Assert.Equal("hello", Assert.Single(JavaStandIns.Toasts));
        // An object stands where its supertypes are declared, and nowhere else.
        Assert.Throws<JavaException>(() => toastClass.CallStatic<JavaObject>("makeText", activity, activity, 0));
        Assert.Throws<JavaException>(() => toastClass.CallStatic<JavaObject>("makeText", text, text, 0));
        // The exception is not a JavaException: a short is refused as an argument type, not
        // reported as a method that was not found.
        Assert.Throws<ArgumentException>(() => toastClass.CallStatic("show", (short)1));
    }

    private sealed class NetworkListener() : RecordingProxy("com.vorlune.android.NetWorkStateReceiverListener")
    {
        public void onComplete(int state, string msg) => Add(nameof(onComplete), state, msg);
    }

    /// <summary>
    /// There is no onLogout here, which is what gives the logout request its NoSuchMethodError.
    /// </summary>
    private sealed class ThrowingChannelListener() : RecordingProxy("com.vorlune.channel.ChannelListener")
    {
        public void onLogin(string json) => throw new InvalidOperationException("login broke");

        public void onInitialized(bool success) => Add(nameof(onInitialized), success);
    }
}
