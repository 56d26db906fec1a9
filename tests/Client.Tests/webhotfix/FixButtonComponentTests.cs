/*
 * Boots the sample's boot scene with a stub startup script and drives the repair button and its
 * confirm box, both through the component's methods and through the buttons' click events. Tests
 * call Start first, which builds the package, runs the harness and hands back the component.
 * Confirming takes one of two paths, picked by whether the startup script defines
 * GameClearCacheRestart: either that function is called, or the bundle cache is deleted and the
 * game restarts. A restart or a destroy takes effect over the following frames, so those tests
 * step the host before their last assertions.
 */
using Client.Tests.Boot;
using Engine;
using Engine.Assets.Building;
using Engine.UI;

namespace Client.Tests.WebHotFix;

/// <summary>
/// The repair button and its confirm box, booted from the sample's own scene 0 so the templates' child paths are the
/// ones the player ships with.
/// </summary>
[Collection("Engine")]
public sealed class FixButtonComponentTests : IDisposable
{
    /// <summary>
    /// Gives the three beats a callable no-op and GameStop an empty body, so code that calls them
    /// finds a function. GameClearCacheRestart is not defined here, which is what sends a confirm
    /// down the delete-and-restart path.
    /// </summary>
    private const string Startup = """
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = setmetatable({}, { __call = function() end })
        FixedUpdateBeat = setmetatable({}, { __call = function() end })
        function GameStop() end
        """;

    /// <summary>
    /// Adds the global that moves a confirm to the script path. It only counts its calls, so a test
    /// can see that it ran once while no restart follows.
    /// </summary>
    private const string ClearCacheStartup = Startup + """

        CLEARED = 0
        function GameClearCacheRestart() CLEARED = CLEARED + 1 end
        """;

    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    /// <summary>
    /// The first entry is a method name, the other two are child paths under the message box. The
    /// test tells them apart by comparing with "OnLuaCloseFix".
    /// </summary>
    public static TheoryData<string> CancelPaths => new() { "OnLuaCloseFix", "Btns/BtnCancel", "close_btn" };

    [Fact]
    public void The_sample_scene_makes_the_button_before_the_first_frame_and_Show_and_Hide_toggle_it()
    {
        var fix = Start(Startup);

        Assert.NotNull(fix.repairButton);
        Assert.True(fix.repairButton!.activeInHierarchy);
        Assert.NotNull(fix.repairButton.transform.Find("btn_repair")?.GetComponent<Button>());
        Assert.False(fix.IsMessageBoxOpen());
        // The box is made on first opening, so until then the field is null and not merely an
        // inactive object.
        Assert.Null(fix.messageBox);

        fix.Hide();
        Assert.False(fix.repairButton.activeSelf);
        fix.Show();
        Assert.True(fix.repairButton.activeSelf);
        Assert.False(boot.Log.HasError("[FixButton]"), boot.Log.All);
        Assert.False(boot.Log.HasError("[SceneJson]"), boot.Log.All);
    }

    [Fact]
    public void Opening_makes_the_box_once_with_its_texts_and_the_repair_button_opens_it_too()
    {
        var fix = Start(Startup);

        fix.OnLuaClickFix();
        Assert.True(fix.IsMessageBoxOpen());
        var box = fix.messageBox!;
        Assert.Equal("Auto Repair", TextAt(box, "Title"));
        Assert.Equal(
            "This operation will <color=#7EC48C>delete cache</color> data and <color=#7EC48C>redownload</color> missing resources. Confirm repair?",
            TextAt(box, "Content"));
        Assert.Equal("Confirm Repair", TextAt(box, "Btns/ButtonOK/Text"));
        Assert.Equal("Cancel", TextAt(box, "Btns/BtnCancel/Text"));

        fix.OnLuaCloseFix();
        Assert.False(fix.IsMessageBoxOpen());
        ButtonAt(fix.repairButton!, "btn_repair").onClick.Invoke();
        Assert.True(fix.IsMessageBoxOpen());
        // Closing only hides the box and the next opening shows the same object, so references
        // taken from it stay valid.
        Assert.Same(box, fix.messageBox);
        Assert.False(boot.Log.HasError("[FixButton]"), boot.Log.All);
    }

    [Theory]
    [MemberData(nameof(CancelPaths))]
    public void Every_cancel_hides_the_box_and_repairs_nothing(string cancel)
    {
        var fix = Start(Startup);
        // A confirm deletes the manifest, so a manifest that survives the cancel shows that the
        // repair did not start.
        var manifest = WriteCacheFile(GameRoot.CachedManifestFile());
        fix.OnLuaClickFix();

        if (cancel == "OnLuaCloseFix")
            fix.OnLuaCloseFix();
        else
            ButtonAt(fix.messageBox!, cancel).onClick.Invoke();

        Assert.False(fix.IsMessageBoxOpen());
        Assert.True(File.Exists(manifest));
        Assert.False(GameRoot.IsGameRestarting);
    }

    [Fact]
    public void Closing_before_the_box_exists_does_nothing()
    {
        var fix = Start(Startup);

        // Closing has to cope with a null box, and must not create one just to hide it.
        fix.OnLuaCloseFix();

        Assert.Null(fix.messageBox);
        Assert.False(fix.IsMessageBoxOpen());
    }

    [Fact]
    public void Confirm_with_a_script_cache_clear_deletes_the_manifest_and_leaves_the_rest_to_the_scripts()
    {
        var fix = Start(ClearCacheStartup);
        var manifest = WriteCacheFile(GameRoot.CachedManifestFile());
        // Planted to show where the component stops: with a script clear it deletes the manifest
        // and leaves the bundles to the script.
        var bundle = WriteCacheFile(Path.Combine(Application.persistentDataPath, "BundleCache", "ui", "main.bundle"));

        fix.OnLuaClickFix();
        ButtonAt(fix.messageBox!, "Btns/ButtonOK").onClick.Invoke();

        Assert.False(File.Exists(manifest));
        Assert.True(File.Exists(bundle));
        // Convert.ToInt64 takes an integer or a floating value, so the check does not depend on
        // how the Lua number comes back.
        Assert.Equal(1L, Convert.ToInt64(boot.Global("CLEARED")));
        Assert.False(GameRoot.IsGameRestarting);
        Assert.Same(fix, FixButtonComponent.Instance);
    }

    [Fact]
    public void Confirm_without_a_script_cache_clear_deletes_the_bundle_cache_and_restarts_into_a_new_button()
    {
        var fix = Start(Startup);
        var oldButton = fix.repairButton!;
        var manifest = WriteCacheFile(GameRoot.CachedManifestFile());
        WriteCacheFile(Path.Combine(Application.persistentDataPath, "BundleCache", "ui", "main.bundle"));

        fix.OnLuaClickFix();
        ButtonAt(fix.messageBox!, "Btns/ButtonOK").onClick.Invoke();

        Assert.False(File.Exists(manifest));
        Assert.False(Directory.Exists(Path.Combine(Application.persistentDataPath, "BundleCache")));
        // Both deletions are done within the click, but the restart is only flagged at this point.
        // The scene reload needs the frames stepped next.
        Assert.True(GameRoot.IsGameRestarting);
        boot.Host!.Step(4);

        Assert.False(GameRoot.IsGameRestarting);
        // One awake line comes from the first boot and one from the reload, hence 2.
        Assert.Equal(2, boot.Log.CountContaining("game root awake"));
        var again = FixButtonComponent.Instance;
        Assert.NotNull(again);
        Assert.NotSame(fix, again);
        Assert.False(again!.IsMessageBoxOpen());
        Assert.True(again.repairButton!.activeInHierarchy);
        Assert.NotSame(oldButton, again.repairButton);
        Assert.False(boot.Log.HasError("DoFix Fail"), boot.Log.All);
    }

    [Fact]
    public void Confirm_with_no_manifest_or_bundle_cache_still_restarts()
    {
        var fix = Start(Startup);
        var cache = Path.Combine(Application.persistentDataPath, "BundleCache");
        // Clears a bundle cache that may already be there. Since no manifest is written either,
        // the confirm finds nothing to delete.
        if (Directory.Exists(cache))
            Directory.Delete(cache, recursive: true);

        fix.OnLuaClickFix();
        ButtonAt(fix.messageBox!, "Btns/ButtonOK").onClick.Invoke();
        boot.Host!.Step(4);

        // Absent files must not count as a failed repair; the restart goes ahead just as it does
        // after real deletions.
        Assert.False(boot.Log.HasError("DoFix Fail"), boot.Log.All);
        Assert.Equal(2, boot.Log.CountContaining("game root awake"));
    }

    [Fact]
    public void SetOffset_is_accepted_and_leaves_the_button_where_it_is()
    {
        var fix = Start(Startup);
        var button = fix.repairButton!.transform.Find("btn_repair")!;
        var before = button.position;

        fix.SetOffset(120, -40);
        // One frame is stepped so that a move applied later, during an update, would show as well.
        boot.Host!.Step(1);

        Assert.Equal(before, button.position);
        Assert.True(fix.repairButton.activeSelf);
    }

    [Fact]
    public void Destroying_the_component_takes_the_button_and_the_box_with_it()
    {
        var fix = Start(Startup);
        fix.OnLuaClickFix();
        // Both references are taken before the destroy, because Instance no longer leads to them
        // afterwards.
        var button = fix.repairButton!;
        var box = fix.messageBox!;

        fix.Destory();
        // The component goes at the end of this frame; what its teardown destroys goes at the end of the next.
        boot.Host!.Step(2);

        Assert.Null(FixButtonComponent.Instance);
        // Uses == and not Assert.Null: the local still holds a C# reference, and it is the
        // engine's own equality that makes a destroyed object equal to null.
        Assert.True(button == null);
        Assert.True(box == null);
    }

    /// <summary>
    /// Packs the sample scene as "Boot" with the given script as lib/startup.lua. The throw makes a
    /// sample without the repair component fail here, with a clear message, and not later on a
    /// null.
    /// </summary>
    private FixButtonComponent Start(string startup)
    {
        var scene = File.ReadAllText(Path.Combine(SampleContent.Folder(), "scenes", "boot.scene.json"));
        boot.Build(new PackageBuilder().AddBuildScene("Boot", scene).AddScript("lib/startup.lua", startup));
        boot.Run(2);
        return FixButtonComponent.Instance ?? throw new InvalidOperationException("The sample scene has no repair component.");
    }

    /// <summary>
    /// Creates missing folders first and returns the path, so a test can plant a file and keep its
    /// name in one line. Callers check only whether the file exists, so its content does not
    /// matter.
    /// </summary>
    private static string WriteCacheFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "cached");
        return path;
    }

    /// <summary>
    /// Gives null for a missing child or Text, which the caller's Assert.Equal then reports as a
    /// mismatch.
    /// </summary>
    private static string? TextAt(GameObject root, string path) => root.transform.Find(path)?.GetComponent<Text>()?.text;

    /// <summary>
    /// Throws with the path in the message, because callers click the result at once and a null
    /// would not say which child was missing.
    /// </summary>
    private static Button ButtonAt(GameObject root, string path) =>
        root.transform.Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"No button on \"{path}\".");
}
