/*
 * Exercises the message box and the log viewer on components that come from the sample's boot
 * scene. Start packs that scene with a minimal start script, runs two frames and returns the
 * scene's MessageManager; the tests then call it from C# or Lua and inspect the resulting objects
 * by child path. The box exists only after the first OpenMessageBox, so setters and button lookups
 * have to follow that call. The viewer test also relies on a stored preference that carries over
 * to a second boot.
 */
using Engine;
using Engine.Assets.Building;
using Engine.UI;

namespace Client.Tests.Boot;

/// <summary>
/// The built-in message box and the log viewer switch, booted from the sample's own scene 0 so the templates' child
/// paths are the ones the player ships with.
/// </summary>
[Collection("Engine")]
public sealed class MessageManagerTests : IDisposable
{
    private const string Startup = """
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = setmetatable({}, { __call = function() end })
        FixedUpdateBeat = setmetatable({}, { __call = function() end })
        function GameStop() end
        OK_CLICKS = 0
        """;

    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    [Fact]
    public void Nothing_happens_before_the_first_open_and_open_shows_Tips_and_Retry()
    {
        var box = Start();

        // None of these calls may create the box or be remembered: the checks after opening find
        // the default labels, a visible Cancel button and no "early" text.
        box.SetMessage("early");
        box.SetOkBtnText("early");
        box.SetCancelBtnActive(false);
        box.SetOkFun(() => { });
        box.CloseMessageBox();
        Assert.Null(box.messageBox);
        Assert.False(box.IsOpenMessageBox());

        box.OpenMessageBox();
        var root = box.messageBox!;
        Assert.True(box.IsOpenMessageBox());
        Assert.Equal("Tips", TextAt(root, "Title"));
        Assert.Equal("Retry", TextAt(root, "Btns/ButtonOK/Text"));
        Assert.Equal("Cancel", TextAt(root, "Btns/BtnCancel/Text"));
        Assert.NotEqual("early", TextAt(root, "Content"));
        Assert.True(root.transform.Find("Btns/BtnCancel")!.gameObject.activeSelf);

        box.SetMessage("Download failed.");
        box.SetOkBtnText("Again");
        Assert.Equal("Download failed.", TextAt(root, "Content"));
        // Closing keeps the object, so reopening returns the same root, but opening sets the
        // labels again: "Again" is back to "Retry".
        box.CloseMessageBox();
        box.OpenMessageBox();
        Assert.Same(root, box.messageBox);
        Assert.Equal("Retry", TextAt(root, "Btns/ButtonOK/Text"));
        Assert.False(boot.Log.HasError("[MessageManager]"), boot.Log.All);
    }

    [Fact]
    public void Cancel_closes_the_box_until_SetCancelFun_makes_its_callback_the_only_handler()
    {
        var box = Start();
        box.OpenMessageBox();
        ButtonAt(box.messageBox!, "Btns/BtnCancel").onClick.Invoke();
        Assert.False(box.IsOpenMessageBox());

        box.OpenMessageBox();
        var cancels = 0;
        // The callback replaces the built-in close handler instead of joining it. The box
        // therefore stays open after the click, and a caller that wants it closed must do so in
        // its callback.
        box.SetCancelFun(() => cancels++);
        ButtonAt(box.messageBox!, "Btns/BtnCancel").onClick.Invoke();

        Assert.Equal(1, cancels);
        Assert.True(box.IsOpenMessageBox());
    }

    [Fact]
    public void SetOkFun_replaces_the_earlier_handler_and_SetCancelBtnActive_hides_Cancel()
    {
        var box = Start();
        box.OpenMessageBox();
        var calls = new List<string>();
        box.SetOkFun(() => calls.Add("first"));
        box.SetOkFun(() => calls.Add("second"));
        ButtonAt(box.messageBox!, "Btns/ButtonOK").onClick.Invoke();
        box.SetCancelBtnActive(false);

        Assert.Equal(["second"], calls);
        Assert.False(box.messageBox!.transform.Find("Btns/BtnCancel")!.gameObject.activeSelf);
    }

    [Fact]
    public void Scripts_open_the_box_and_handle_OK()
    {
        var box = Start();

        // The script reaches the same component through Instance, so the C# side can click the
        // button and see the Lua closure run.
        boot.Root.LuaState!.DoString("""
            local box = MessageManager.Instance
            box:OpenMessageBox()
            box:SetMessage("from script")
            box:SetOkFun(function() OK_CLICKS = OK_CLICKS + 1 end)
            """);
        ButtonAt(box.messageBox!, "Btns/ButtonOK").onClick.Invoke();

        Assert.Equal("from script", TextAt(box.messageBox!, "Content"));
        // Converted first, so the check does not depend on which numeric type the Lua value is
        // boxed as.
        Assert.Equal(1L, Convert.ToInt64(boot.Global("OK_CLICKS")));
    }

    [Fact]
    public void Destroying_the_component_clears_Instance_and_takes_the_box()
    {
        var box = Start();
        box.OpenMessageBox();
        var root = box.messageBox!;

        DestroyComponent(box);
        // Destruction takes effect as frames run, so the checks have to wait for these steps.
        boot.Host!.Step(2);

        Assert.Null(MessageManager.Instance);
        // The local still holds a reference, so Assert.Null would fail here; the engine's own ==
        // operator reports a destroyed object as null.
        Assert.True(root == null);
    }

    [Fact]
    public void The_log_viewer_follows_the_preference_and_shows_the_log()
    {
        Start();
        Assert.Null(GameObject.Find("LogReporter(Clone)"));
        var reporter = LogReporterComponent.Instance!;

        reporter.ShowLogReporter(true);
        var first = GameObject.Find("LogReporter(Clone)");
        Assert.NotNull(first);
        Assert.Equal(1, Preferences.GetInt("open_log_reporter"));
        Debug.LogWarning("viewer line");
        // The viewer's text is read only after a frame has run, which gives it the chance to take
        // in the new line.
        boot.Host!.Step(1);
        var text = first!.GetComponentInChildren<Text>()!.text;
        Assert.Contains("[W] viewer line", text, StringComparison.Ordinal);

        // Showing it twice keeps the one viewer. Hiding deactivates it at once and stores 0, and
        // showing it after that makes a new object.
        reporter.ShowLogReporter(true);
        Assert.Same(first, GameObject.Find("LogReporter(Clone)"));
        reporter.ShowLogReporter(false);
        Assert.False(first.activeSelf);
        Assert.Equal(0, Preferences.GetInt("open_log_reporter"));
        reporter.ShowLogReporter(true);
        var second = GameObject.Find("LogReporter(Clone)");
        Assert.NotNull(second);
        Assert.NotSame(first, second);

        // Remembered: the next boot makes the viewer by itself.
        Preferences.Save();
        boot.Boot().Step(1);
        Assert.NotNull(GameObject.Find("LogReporter(Clone)"));
        Assert.False(boot.Log.HasError("[LogReporterComponent]"), boot.Log.All);
    }

    private static void DestroyComponent(Engine.Object target) => Engine.Object.Destroy(target);

    /// <summary>
    /// Throws if the scene brings no manager, so a changed sample fails here with a clear message
    /// and not as a null reference in a test.
    /// </summary>
    private MessageManager Start()
    {
        var scene = File.ReadAllText(Path.Combine(SampleContent.Folder(), "scenes", "boot.scene.json"));
        boot.Build(new PackageBuilder().AddBuildScene("Boot", scene).AddScript("lib/startup.lua", Startup));
        boot.Run(2);
        return MessageManager.Instance ?? throw new InvalidOperationException("The sample scene has no message manager.");
    }

    /// <summary>
    /// Gives null when the path or its Text is missing, whereas ButtonAt throws, since a click
    /// needs a real button.
    /// </summary>
    private static string? TextAt(GameObject root, string path) => root.transform.Find(path)?.GetComponent<Text>()?.text;

    private static Button ButtonAt(GameObject root, string path) =>
        root.transform.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button on \"{path}\".");
}
