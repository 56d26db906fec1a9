/*
 * Checks loading, unloading and switching of scenes, moving objects between them, and the cost of
 * a quiet frame. The constructor registers a source that turns a scene name into JSON, which lets
 * the tests load scenes from short texts. Changes are observed through the scene events,
 * GameObject.Find and CallLog. Unloading needs a host step to complete, whereas the loads here are
 * done when the call returns.
 */
using Engine.Hosting;
using Engine.SceneManagement;
using Engine.Tests.Hosting;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class SceneManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SceneManagerTests()
    {
        // Three outcomes are covered: valid JSON, text that can't be parsed, and null for a name
        // this source doesn't know.
        SceneManager.RegisterSceneSource(name => name switch
        {
            "Shop" => """{ "objects": [ { "name": "shopkeeper" } ] }""",
            "Broken" => "{ nope",
            _ => null,
        });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Registered_source_provides_scenes_by_name_additively()
    {
        var main = SceneManager.GetActiveScene();
        var changes = new List<(string, string)>();
        SceneManager.activeSceneChanged += (from, to) => changes.Add((from.name, to.name));

        SceneManager.LoadScene("Shop", LoadSceneMode.Additive);

        var shop = SceneManager.GetSceneByName("Shop");
        Assert.True(shop.isLoaded);
        // A scene that comes from a registered source has no place in the build list, hence -1.
        Assert.Equal(-1, shop.buildIndex);
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene alone. New objects go to Shop only after
        // SetActiveScene, as "bought" shows.
        Assert.Equal(main, SceneManager.GetActiveScene());
        Assert.Equal(shop, GameObject.Find("shopkeeper")!.scene);

        Assert.True(SceneManager.SetActiveScene(shop));
        Assert.Equal([("Main", "Shop")], changes);
        Assert.Equal(shop, new GameObject("bought").scene);
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_and_moves_the_active_scene()
    {
        SceneManager.LoadScene("Shop", LoadSceneMode.Additive);
        var shop = SceneManager.GetSceneByName("Shop");
        // Shop is made active first so that unloading it forces the manager to choose another
        // active scene, here Main.
        SceneManager.SetActiveScene(shop);
        var keeper = GameObject.Find("shopkeeper");
        var unloaded = new List<string>();
        SceneManager.sceneUnloaded += scene => unloaded.Add(scene.name);

        var operation = SceneManager.UnloadSceneAsync(shop)!;
        // Unloading is only queued by the call; the objects and the scene go during the next step.
        Assert.False(operation.isDone);
        host.Step();

        Assert.True(operation.isDone);
        Assert.True(keeper == null);
        Assert.Equal(["Shop"], unloaded);
        Assert.False(shop.IsValid());
        Assert.Equal("Main", SceneManager.GetActiveScene().name);

        using var log = new LogCapture();
        // Main is the only scene left by now, so the request is refused with null and one error.
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene()));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Unknown_or_broken_scenes_are_logged_and_change_nothing()
    {
        using var log = new LogCapture();
        var go = new GameObject("stays");
        SceneManager.LoadScene(7);
        SceneManager.LoadScene("Nowhere");
        SceneManager.LoadScene("Broken");
        // A failed async load still returns an operation, already done, so waiting on it can't
        // hang. It logs the fourth error, after one for each of the three loads above.
        var operation = SceneManager.LoadSceneAsync("Nowhere");

        Assert.True(operation.isDone);
        Assert.True(go != null);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Equal(4, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("Broken") && e.Contains("not valid JSON"));
    }

    [Fact]
    public void Template_moved_into_a_scene_wakes_there()
    {
        CallLog.Clear();
        var template = Engine.Serialization.SceneJson.Read("""{ "objects": [ { "name": "t", "components": [ { "type": "Engine.Tests.Core.Recorder" } ] } ] }""")[0];
        var extra = SceneManager.CreateScene("Extra");

        SceneManager.MoveGameObjectToScene(template, extra);

        // The log was cleared before the template was read, so this also shows that reading alone
        // wakes nothing; joining a scene does.
        Assert.Equal(["t.Awake", "t.OnEnable"], CallLog.Calls);
        Assert.Equal(extra, template.scene);
        Assert.Equal(1, extra.rootCount);
    }

    [Fact]
    public void Objects_made_by_hooks_before_scene_zero_join_it()
    {
        // The host made for this test has to go first, since the hook must run during a fresh
        // start.
        host.Dispose();
        StartupProbe.MakeEarlyObject = true;
        try
        {
            using var booted = new HeadlessHost();
            var early = GameObject.Find("early");
            Assert.NotNull(early);
            Assert.Equal("Main", early.scene.name);
            Assert.Equal(1, SceneManager.sceneCount);
        }
        finally
        {
            // The flag is static, so it is put back even if a check fails; otherwise later hosts
            // would start with the extra object.
            StartupProbe.MakeEarlyObject = false;
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        for (var i = 0; i < 20; i++)
            new GameObject("b" + i).AddComponent<Busy>();
        // These frames let one-time costs such as Start calls happen before measuring begins.
        host.Step(10);

        // The counter covers the current thread alone, so allocations on other threads don't
        // disturb the result. The test allows no bytes at all over 100 frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Does plain arithmetic in its three frame callbacks, so that any allocation measured comes
    /// from the engine's frame loop and not from the component.
    /// </summary>
    public sealed class Busy : MonoBehaviour
    {
        private float total;

        protected override void Update() => total += Time.deltaTime;

        protected override void LateUpdate() => total -= Time.unscaledDeltaTime;

        protected override void FixedUpdate() => total += Time.fixedDeltaTime;
    }
}
