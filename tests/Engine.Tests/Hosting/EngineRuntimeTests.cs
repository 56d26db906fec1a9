/*
 * Covers a runtime's life: booting from a package folder, stepping frames, asking to quit and
 * shutting down. Tests reach the runtime mostly through HeadlessHost, whose constructor boots it
 * and whose Step advances it by fixed frames. Those that need files write them under a temp folder
 * of their own, which Dispose deletes. Much of what is checked is static, such as SceneManager,
 * Time, Application and the probe's call list, so the class shares the Engine collection, and
 * hosts must be disposed before the next one is made.
 */
using Engine.Assets.Building;
using Engine.Collections;
using Engine.Hosting;
using Engine.Rendering;
using Engine.SceneManagement;
using Engine.Tests.Assets;
using Engine.Tests.Core;

namespace Engine.Tests.Hosting;

[Collection("Engine")]
public sealed class EngineRuntimeTests : IDisposable
{
    private const string BootScene = """
        { "settings": { "backgroundColor": [1, 0, 0, 1] },
          "objects": [ { "name": "boot", "components": [ { "type": "Engine.Tests.Hosting.BootMarker" } ] } ] }
        """;

    /// <summary>
    /// The new GUID gives every test its own folder, so a run does not see files of another.
    /// </summary>
    private readonly string package = Path.Combine(Path.GetTempPath(), "engine-package-" + Guid.NewGuid().ToString("N"));

    public EngineRuntimeTests()
    {
        Directory.CreateDirectory(package);
        // The call list is static and the hooks run during boot, so it has to be emptied before a
        // test makes its host.
        StartupProbe.Calls.Clear();
    }

    public void Dispose()
    {
        if (Directory.Exists(package))
            Directory.Delete(package, recursive: true);
    }

    [Fact]
    public void Boot_loads_scene_zero_wakes_it_and_runs_hooks_around_it()
    {
        // The order of the entries sets the build indices: Boot is 0, the scene that boots, and
        // Town is 1.
        WritePackage(("scenes/Boot.scene.json", BootScene), ("scenes/Town.json", """{ "objects": [ { "name": "town" } ] }"""));
        using var host = new HeadlessHost(new EngineOptions { PackagePath = package });

        Assert.Equal(["before:0", "after:Boot:True"], StartupProbe.Calls);
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("Boot", scene.name);
        Assert.Equal(0, scene.buildIndex);
        Assert.Equal("scenes/Boot.scene.json", scene.path);
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
        Assert.Equal(Path.GetFullPath(package), Application.streamingAssetsPath);
        var marker = Object.FindObjectOfType<BootMarker>()!;
        // Boot wakes the scene but runs no frame, so the start count is still 0 here and becomes 1
        // with the first step.
        Assert.Equal(0, marker.started);

        host.Step();
        Assert.Equal(1, marker.started);
        Assert.Equal(new Color(1, 0, 0, 1), host.Device.LastClearColor);

        SceneManager.LoadScene("Town");
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("town"));
        // The C# reference still points at the object. The comparison is true because engine
        // objects compare equal to null once destroyed, here by the load that replaced their
        // scene.
        Assert.True(marker == null);
        SceneManager.LoadScene(0, LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load adds its scene next to the open one and leaves the active scene as it
        // was.
        Assert.Equal("Town", SceneManager.GetActiveScene().name);
        Assert.True(SceneManager.GetSceneByBuildIndex(0).isLoaded);
    }

    /// <summary>
    /// Each row holds a label, the text of scenes.json and a part of the expected message. A null
    /// text stands for a package folder that does not exist, and an empty one for a folder without
    /// scenes.json.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenPackages => new()
    {
        { "missing folder", null, "Package folder not found" },
        { "no build list", "", "Build list not found" },
        { "bad build list", "{ scenes: ", "is not readable" },
        { "empty build list", """{ "scenes": [] }""", "scene 0 is missing" },
        { "missing scene 0", """{ "scenes": [ "scenes/Boot.json" ] }""", "Scene 0 'Boot' could not be read" },
        { "bad scene 0", """{ "scenes": [ "broken.json" ] }""", "Scene 0 'broken' is not valid" },
        { "scene outside the package", """{ "scenes": [ "../outside.json" ] }""", "leaves the package folder" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void Broken_package_gives_a_one_line_package_exception(string situation, string? buildList, string expected)
    {
        var folder = package;
        if (buildList is null)
            folder = Path.Combine(package, "nope");
        else if (buildList.Length > 0)
            File.WriteAllText(Path.Combine(package, "scenes.json"), buildList);
        // Written for every row, though only the row that lists broken.json gets as far as parsing
        // it.
        File.WriteAllText(Path.Combine(package, "broken.json"), "{ \"objects\": [ oops ] }");

        // Boot happens inside the constructor, so the exception leaves it and there is no host to
        // dispose.
        var e = Assert.Throws<PackageException>(() => new HeadlessHost(new EngineOptions { PackagePath = folder }));

        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // A failed boot must not stay registered as the current runtime, as only one may exist and
        // the next could not start.
        Assert.Null(EngineRuntime.Current);
        // The label only names the case in the test output.
        _ = situation;
    }

    [Fact]
    public void Only_one_runtime_at_a_time_and_a_new_one_starts_clean()
    {
        using (var first = new HeadlessHost())
        {
            new GameObject("left over");
            first.Step(3);
            // The first host is still alive inside this block, so a second runtime is refused.
            // After the block the same process can start another.
            Assert.Throws<InvalidOperationException>(() => new EngineRuntime(new EngineOptions(), new NullGraphicsDevice()));
        }

        using var second = new HeadlessHost();
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0f, Time.time);
        Assert.Null(GameObject.Find("left over"));
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void Quit_is_requested_by_the_application_or_after_max_frames()
    {
        using (var host = new HeadlessHost(new EngineOptions { MaxFrames = 3 }))
        {
            host.Step(2);
            // The limit counts completed frames: with MaxFrames at 3, two steps leave the flag
            // down and the third raises it.
            Assert.False(host.Runtime.QuitRequested);
            host.Step();
            Assert.True(host.Runtime.QuitRequested);
        }
        using (var host = new HeadlessHost())
        {
            Assert.False(host.Runtime.QuitRequested);
            // No step follows: the request shows on the runtime at once.
            Application.Quit();
            Assert.True(host.Runtime.QuitRequested);
        }
    }

    [Fact]
    public void Renderer_is_replaceable_and_a_failing_one_does_not_stop_the_frame()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var calls = 0;
        // The throwing delegate takes the place of the default drawing, which is why the device
        // counts no clear. Two calls in two steps show that it is tried again after a failure.
        host.Runtime.Renderer = _ => { calls++; throw new InvalidOperationException("draw failed"); };
        var recorder = new GameObject("r").AddComponent<Recorder>();
        CallLog.Clear();
        host.Step(2);
        Assert.Equal(2, calls);
        Assert.Equal(0, host.Device.ClearCount);
        Assert.Contains(log.Errors, e => e.Contains("draw failed"));
        // Scripts were updated in both frames in spite of the failed drawing.
        Assert.Equal(2, CallLog.Calls.Count(c => c == "r.Update"));
        _ = recorder;
    }

    [Fact]
    public void Failing_start_up_hook_is_logged_and_boot_goes_on()
    {
        using var log = new LogCapture();
        StartupProbe.FailAfterLoad = true;
        try
        {
            using var host = new HeadlessHost();
            Assert.True(host.Runtime.IsBooted);
            Assert.Contains(log.Errors, e => e.Contains("StartupProbe.AfterScene") && e.Contains("hook failed"));
        }
        finally
        {
            // The flag is static, so leaving it set would make the hook fail in the boots of later
            // tests too.
            StartupProbe.FailAfterLoad = false;
        }
    }

    [Fact]
    public void Level_load_resets_time_since_level_load_but_not_time()
    {
        using var host = new HeadlessHost();
        host.Step(30);
        SceneManager.LoadScene(0);
        // A step is 1/60 s, so 30 before the load and 30 after it make 1 s in all and 0.5 s since
        // the load.
        host.Step(30);
        Assert.Equal(1f, Time.time, 3);
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 3);
        // The real-time clock also reads exactly the stepped time, so under this host it follows
        // the frames and not the wall clock.
        Assert.Equal(1f, Time.realtimeSinceStartup, 3);
        Assert.Equal(1f / 60f, Time.smoothDeltaTime, 4);
    }

    [Fact]
    public void Dispose_raises_quitting_once()
    {
        var quitting = 0;
        using var host = new HeadlessHost();
        Application.quitting += () => quitting++;
        host.Dispose();
        // With the using declaration this makes three Dispose calls in all, and the event may be
        // raised only by the first.
        host.Dispose();
        Assert.Equal(1, quitting);
        Assert.False(Application.isPlaying);
    }

    // Loaded settings assets that hold native memory free it in OnDisable; shutdown must reach them.
    [Fact]
    public void Dispose_unloads_every_bundle_and_its_loaded_assets_get_OnDisable()
    {
        ScriptableObjectTypes.Register<NativeHolder>("Test.NativeHolder");
        var content = Path.Combine(package, "content");
        AssetTestKit.Write(content, "scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        AssetTestKit.Write(content, "scenes/boot.scene.json", """{ "format": 1 }""");
        AssetTestKit.Write(content, "bundles/held/bundle.json", """{ "name": "held" }""");
        AssetTestKit.Write(content, "bundles/held/holder.asset.json", """{ "type": "Test.NativeHolder", "data": {} }""");
        var layout = ContentPacker.Pack(content, Path.Combine(package, "packed"));
        // Clears bundles that earlier tests may have left loaded, so the empty list at the end
        // speaks for this host alone.
        AssetBundle.UnloadAllAssetBundles(true);
        using var log = new LogCapture();
        // Taken before the host exists. The checks compare against this count, since other code in
        // the process may hold persistent memory of its own.
        var persistent = NativeLeakDetection.liveAllocations[Allocator.Persistent];
        var host = new HeadlessHost();
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("held"))!;
        var holder = bundle.LoadAsset<NativeHolder>("holder.asset")!;
        Assert.True(holder.data.IsCreated);
        Assert.Equal(persistent + 1, NativeLeakDetection.liveAllocations[Allocator.Persistent]);

        // The bundle is left loaded on purpose: nothing here unloads it, so the memory can only
        // come back through shutdown reaching the asset's OnDisable.
        host.Dispose();

        // The C# object can still be read after the engine has destroyed it, and its array field
        // tells whether OnDisable ran.
        Assert.False(holder.data.IsCreated);
        Assert.False(Object.IsAlive(holder));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(persistent, NativeLeakDetection.liveAllocations[Allocator.Persistent]);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("NativeLeakDetection", StringComparison.Ordinal));
    }

    public sealed class NativeHolder : ScriptableObject
    {
        /// <summary>
        /// Not serialized, so the array comes from OnEnable and not from the asset's data.
        /// </summary>
        [NonSerialized] public NativeArray<int> data;

        protected override void OnEnable() => data = new NativeArray<int>(16, Allocator.Persistent);

        protected override void OnDisable()
        {
            // OnDisable can meet an array that was never made or is already freed, and only a
            // created one is disposed.
            if (data.IsCreated)
                data.Dispose();
        }
    }

    private void WritePackage(params (string path, string json)[] scenes)
    {
        foreach (var (path, json) in scenes)
        {
            var file = Path.Combine(package, path);
            // The paths contain subfolders such as scenes/, which must exist before the file can
            // be written.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }
        // Quotes each path and keeps the argument order, giving for instance
        // "scenes/Boot.scene.json", "scenes/Town.json", so the first argument becomes scene 0.
        var list = string.Join(", ", scenes.Select(s => $"\"{s.path}\""));
        File.WriteAllText(Path.Combine(package, "scenes.json"), $$"""{ "scenes": [ {{list}} ] }""");
    }
}
