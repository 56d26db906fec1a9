/*
 * Checks the attach point that loads an effect: its priorities, quality overrides, enable and
 * disable events, and its use in UI models and main-view canvases. OnLoadComplete is called by
 * hand with a prepared object, so no asset loading is involved. Enable and disable requests reach
 * the dispatcher some frames later, and its two delegates write them to a shared list, so tests
 * step the host before reading that list and clear it once the start-up events have arrived.
 */
using Engine;
using Game;
using Tev.Rendering.SRP.Modules;
using Vorlune;

namespace Client.Tests.Actors.Render;

/// <summary>The attach point's asset, priorities, quality overrides, UI model and main-view ordering.</summary>
[Collection("Engine")]
public sealed class GameObjectAttachVariantsTests : IDisposable
{
    private readonly ActorKit kit = new();
    private readonly List<string> received = [];

    /// <summary>
    /// Field initialisers run first, so the kit exists before the dispatcher object is created.
    /// Clearing the scheduler removes work queued by earlier tests, which would otherwise end up in
    /// the list.
    /// </summary>
    public GameObjectAttachVariantsTests()
    {
        Scheduler.Clear();
        var dispatcher = new GameObject("EventDispatcher").AddComponent<EventDispatcher>();
        dispatcher.EnableGameObjAttachFunc = list => received.AddRange(list.Select(a => "enable " + a.name));
        dispatcher.DisableGameObjAttachFunc = list => received.AddRange(list.Select(a => "disable " + a.name));
    }

    public void Dispose()
    {
        kit.Dispose();
        // Cleared after the kit is gone, so work queued during its teardown is dropped as well.
        Scheduler.Clear();
    }

    [Fact]
    public void Every_variant_reads_low_and_the_cutscene_variant_answers_high_only_through_its_own_type()
    {
        var holder = new GameObject("a");
        GameObjectAttach[] attaches = [holder.AddComponent<GameObjectAttach>(), holder.AddComponent<GameObjectAttachCGUse>(), holder.AddComponent<GameObjectAttachMainView>()];
        Assert.All(attaches, a => Assert.Equal(2, a.ResLoadPriority));
        Assert.All(attaches, a => Assert.Equal(IGameObjectAttach.EnumResLoadPriority.low, ((IGameObjectAttach)a).GetDefaultEnumResLoadPriority()));
        // The same object answers low through the interface and high through its own class, so the
        // type of the reference decides the result.
        Assert.Equal(IGameObjectAttach.EnumResLoadPriority.high, ((GameObjectAttachCGUse)attaches[1]).GetDefaultEnumResLoadPriority());
        attaches[0].mResLoadPriority = IGameObjectAttach.EnumResLoadPriority.sync;
        Assert.Equal(8, attaches[0].ResLoadPriority);

        attaches[0].Asset = new AssetID("fx", "glow");
        attaches[0].AssetName = "spark";
        // Setting the name alone keeps the bundle "fx".
        Assert.Equal(new AssetID("fx", "spark"), attaches[0].Asset);
    }

    [Fact]
    public void Scene_optimisation_twice_sets_the_level_once_and_announces_two_enables()
    {
        var attach = new GameObject("fx").AddComponent<GameObjectAttach>();
        kit.Host.Step(3);
        var effect = new GameObject("effect").AddComponent<SRPEffect>();
        attach.OnLoadComplete(effect.gameObject);
        received.Clear();

        attach.SetIsSceneOptimize(false, 2);
        // A marker value: if the second call wrote level 2 again, the 7 would be lost. The events
        // are not filtered in this way, so two enables are expected.
        effect.overrideQualityLevel = 7;
        attach.SetIsSceneOptimize(false, 2);
        kit.Host.Step(3);

        Assert.Equal(7, effect.overrideQualityLevel);
        Assert.Equal(["enable fx", "enable fx"], received);
    }

    [Fact]
    public void Switching_off_gives_a_loaded_effect_the_global_level_back_before_the_disable_and_forgets_it()
    {
        var attach = new GameObject("fx").AddComponent<GameObjectAttach>();
        attach.SetIsSceneOptimize(false, 2);
        // Level and flag are set before anything is loaded and must be applied when the effect
        // arrives.
        attach.SetEffectQualityOverrideFlag(4);
        var effect = new GameObject("effect").AddComponent<SRPEffect>();
        attach.OnLoadComplete(effect.gameObject);
        Assert.Equal((2, 4), (effect.overrideQualityLevel, effect.overrideCalcRenderingFlag));
        kit.Host.Step(3);
        received.Clear();

        attach.SetIsDisableEffect(true);
        // Both overrides return to -1 at once, before the host steps and the disable event is
        // delivered.
        Assert.Equal((-1, -1), (effect.overrideQualityLevel, effect.overrideCalcRenderingFlag));
        attach.SetEffectQualityOverrideFlag(5);
        // The attach no longer refers to the effect, so a later flag does not reach it.
        Assert.Equal(-1, effect.overrideCalcRenderingFlag);
        kit.Host.Step(2);
        Assert.Equal(["disable fx"], received);
    }

    [Fact]
    public void A_ui_model_takes_the_loaded_effects_renderers_onto_its_layer_with_their_own_clones_and_forgets_a_disabled_point()
    {
        var model = new GameObject("Model").AddComponent<UI3DModel>();
        var attach = ActorKit.Node(model.transform, "fx").gameObject.AddComponent<GameObjectAttach>();
        var inactive = ActorKit.Node(model.transform, "off").gameObject;
        inactive.AddComponent<GameObjectAttach>();
        inactive.SetActive(false);
        model.RefreshAttachObjectInGameObject(model.gameObject);
        // The inactive point is counted too.
        Assert.Equal(2, model.GameObjectAttaches.Count);

        var effect = ActorKit.Node(attach.transform, "effect").gameObject;
        var renderer = effect.AddComponent<MeshRenderer>();
        var source = kit.Material("fx");
        renderer.sharedMaterial = source;
        renderer.sortingOrder = 7;
        attach.OnLoadComplete(effect);

        // The effect moves to the UI layer, while its sorting order of 7 is kept in the model's
        // table.
        Assert.Equal((ActorKit.UI3DLayer, 7), (effect.layer, model.RendererSortingOrders[renderer]));
        Assert.NotSame(source, renderer.sharedMaterial);
        // The renderer now shows a clone, but the material manager still reports the source as its
        // shared material.
        Assert.Same(source, MaterialMgr.Instance.GetSharedMaterials(renderer)[0]);

        attach.enabled = false;
        Assert.DoesNotContain(attach, model.GameObjectAttaches);
    }

    [Fact]
    public void A_main_view_effect_is_ordered_after_its_canvas_and_without_one_keeps_no_order()
    {
        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        canvas.sortingOrder = 30;
        var attach = new GameObject("fx").AddComponent<GameObjectAttachMainView>();
        attach.mStrDepCanvas = "HUD";
        attach.mDepCanvasOrderOffset = 2;
        var effect = new GameObject("effect");
        var renderer = ActorKit.Node(effect.transform, "particles").gameObject.AddComponent<MeshRenderer>();
        var ui = effect.AddComponent<UIEffect>();

        attach.OnLoadComplete(effect);
        // The canvas order of 30 plus the offset of 2 gives 32, applied also to a renderer on a
        // child node.
        Assert.Equal((32, 32), (renderer.sortingOrder, ui.OrderDepCanvas));

        ui.CheckDepCanvasOrder("", 2);
        // Without a canvas name the stored order goes back to -1, and the offset of 2 is not
        // added.
        Assert.Equal(-1, ui.OrderDepCanvas);
    }
}
