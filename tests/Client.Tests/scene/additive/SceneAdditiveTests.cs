/*
 * Exercises the SceneAdditive component and AssetManager.LoadLevel by stepping a real engine host
 * frame by frame against one small bundle. A test builds a trigger object through Additive, which
 * starts the load, then steps frames until the component's loading flag drops or the scene count
 * changes. Scene state is read back through the static SceneManager, so the tests share a
 * collection and do not run in parallel with one another. The bundle stack belongs to one test
 * instance: its manifest must be loaded before any scene is requested, and Dispose ends it.
 */
using Client.Tests.Assets;
using Engine;
using Engine.Assets.Building;
using Engine.SceneManagement;
using Game;
using Vorlune;

namespace Client.Tests.Scene.Additive;

/// <summary>
/// Additive scenes following a scene object's state, and the level load with a completion, against a built package
/// whose bundle "world/east" holds the scene "world_east" (one root object, "East").
/// </summary>
[Collection("Engine")]
public sealed class SceneAdditiveTests : IDisposable
{
    /// <summary>
    /// Must equal the bundled asset's name without its ".scene" extension, because the helpers look
    /// the loaded scene up by this name.
    /// </summary>
    private const string SceneName = "world_east";

    private static readonly AssetID EastScene = new("world/east", "world_east.scene");

    private readonly BundleStack stack = BundleStack.Create(
    [
        (new BundleWriter("world/east").AddScene("world_east.scene", """{ "format": 1, "objects": [ { "name": "East" } ] }"""), []),
    ]);

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case begins with its own stack
    /// and a freshly loaded manifest.
    /// </summary>
    public SceneAdditiveTests() => stack.LoadManifest();

    public void Dispose() => stack.Dispose();

    /// <summary>
    /// Counts by name over all loaded scenes instead of asking for one by name, so a scene loaded
    /// twice shows up as 2.
    /// </summary>
    private static int LoadedCount()
    {
        var count = 0;
        for (var i = 0; i < SceneManager.sceneCount; i++)
            count += SceneManager.GetSceneAt(i).name == SceneName ? 1 : 0;
        return count;
    }

    /// <summary>
    /// Single throws unless the scene has exactly one root object, so this can be called only while
    /// the scene is loaded.
    /// </summary>
    private static bool EastActive() => SceneManager.GetSceneByName(SceneName).GetRootGameObjects().Single().activeSelf;

    /// <summary>
    /// The object is switched off before the component is added, so that enabling happens only
    /// after sceneAsset is set. Were it active from the start, the component would be enabled with
    /// no scene to load. Passing active as false leaves it unstarted.
    /// </summary>
    private static SceneAdditive Additive(AssetID asset, bool active = true)
    {
        var go = new GameObject("Trigger");
        go.SetActive(false);
        var additive = go.AddComponent<SceneAdditive>();
        additive.sceneAsset = asset;
        go.SetActive(active);
        return additive;
    }

    private void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            stack.Host.Step();
    }

    [Fact]
    public void Enabling_loads_the_scene_disabling_deactivates_it_and_destroying_unloads_it()
    {
        // The load begins within the activation itself, which is why loading is already true
        // before any frame is stepped.
        var additive = Additive(EastScene);
        Assert.True(additive.loading);
        stack.StepUntil(() => !additive.loading);
        Assert.True(additive.scene.IsValid());
        Assert.True(EastActive());

        // Disabling only switches the root object off; the count stays at 1, so enabling again
        // shows the same scene at once without a new load.
        additive.enabled = false;
        Assert.False(EastActive());
        Assert.Equal(1, LoadedCount());
        additive.enabled = true;
        Assert.True(EastActive());
        Assert.False(additive.loading);

        Engine.Object.Destroy(additive.gameObject);
        stack.StepUntil(() => LoadedCount() == 0);
    }

    [Fact]
    public void Disabling_during_the_load_leaves_the_arriving_scene_inactive()
    {
        var additive = Additive(EastScene);
        additive.enabled = false;
        stack.StepUntil(() => !additive.loading);
        Assert.False(EastActive());

        // Enabling twice during one load starts one load.
        Engine.Object.Destroy(additive.gameObject);
        // The first scene has to be gone before the second half starts, otherwise the new
        // component would find it by name and reuse it instead of loading.
        stack.StepUntil(() => LoadedCount() == 0);
        var twice = Additive(EastScene);
        twice.enabled = false;
        twice.enabled = true;
        stack.StepUntil(() => !twice.loading);
        // Extra frames after the load has finished give a mistaken second load time to arrive and
        // raise the count to 2.
        StepFrames(5);
        Assert.Equal(1, LoadedCount());
        Assert.True(EastActive());
    }

    [Fact]
    public void Destroying_during_the_load_unloads_the_scene_when_it_arrives()
    {
        var additive = Additive(EastScene);
        Engine.Object.Destroy(additive.gameObject);
        // A latch: the count is 0 before the scene arrives as well as after it is unloaded, so
        // waiting for 0 alone would succeed at once. The condition holds only when a count of 1
        // was seen first.
        var arrived = false;
        stack.StepUntil(() =>
        {
            arrived |= LoadedCount() == 1;
            return arrived && LoadedCount() == 0;
        });
    }

    [Fact]
    public void A_scene_already_loaded_under_the_name_is_reused()
    {
        var done = 0;
        AssetManager.LoadLevel(EastScene, LoadSceneMode.Additive, () => done++);
        stack.StepUntil(() => done == 1);
        var loaded = SceneManager.GetSceneByName(SceneName);

        // With the scene already present, the component takes it over during activation, so
        // loading is false without a single step.
        var additive = Additive(EastScene);
        Assert.False(additive.loading);
        Assert.Equal(loaded, additive.scene);
        StepFrames(5);
        Assert.Equal(1, LoadedCount());
    }

    [Fact]
    public void A_failed_load_leaves_the_scene_invalid_and_the_next_enable_tries_again()
    {
        var additive = Additive(new AssetID("world/missing", "world_east.scene"));
        stack.StepUntil(() => !additive.loading);
        Assert.False(additive.scene.IsValid());
        // Requires exactly one matching error, so a failed load that was retried on its own would
        // be noticed here.
        Assert.Single(stack.Errors("AssetManager"), e => e == "Load Level world/missing:world_east.scene failed.");

        additive.enabled = false;
        additive.enabled = true;
        stack.StepUntil(() => !additive.loading);
        // The recorded errors add up over the test, so 2 means one from the first enable and one
        // from the second.
        Assert.Equal(2, stack.Errors("AssetManager").Count(e => e == "Load Level world/missing:world_east.scene failed."));

        // The right id now: the same component loads it.
        additive.enabled = false;
        additive.sceneAsset = EastScene;
        additive.enabled = true;
        stack.StepUntil(() => !additive.loading);
        Assert.True(additive.scene.IsValid());
    }

    [Theory]
    [InlineData("world_east.scene", "world_east")]
    [InlineData("world_east", "world_east")]
    [InlineData("a.scen", "a.scen")]
    [InlineData("east.image", "east.image")]
    [InlineData(".scene", "")]
    [InlineData(null, "")]
    public void The_scene_name_drops_only_the_scene_extension(string? assetName, string sceneName)
    {
        // The component stays inactive, so no load starts and only the name rule is tested:
        // "world_east.scene" loses its ending, "a.scen" is kept whole, and a null name gives an
        // empty string.
        var additive = Additive(new AssetID("world/east", assetName), active: false);
        Assert.Equal(sceneName, additive.GetSceneName());
    }

    [Fact]
    public void The_level_load_calls_its_completion_once_on_success_on_failure_and_logs_a_throwing_one()
    {
        var calls = new List<string>();
        // The lambda looks the scene up when it is called, so "east True" in the list proves the
        // scene was already valid when the completion ran.
        AssetManager.LoadLevel(EastScene, LoadSceneMode.Additive, () => calls.Add($"east {SceneManager.GetSceneByName(SceneName).IsValid()}"));
        AssetManager.LoadLevel(new AssetID("world/missing", "x.scene"), LoadSceneMode.Additive, () => calls.Add("missing"));
        AssetManager.LoadLevel(new AssetID("world/missing", "y.scene"), LoadSceneMode.Additive, () => throw new InvalidOperationException("completion broke"));
        stack.StepUntil(() => calls.Count == 2);
        // Both recording completions have run by now; ten further frames would expose a repeated
        // call as an additional entry in the list.
        StepFrames(10);

        // The order matters too: the missing bundle fails before the real scene finishes loading,
        // although it was requested later.
        Assert.Equal(["missing", "east True"], calls);
        Assert.Contains("Load Level world/missing:x.scene failed.", stack.Errors("AssetManager"));
        Assert.Contains(stack.Errors("AssetManager"), e => e.StartsWith("Load level completion failed: System.InvalidOperationException: completion broke", StringComparison.Ordinal));
    }
}
