/*
 * Checks what UI3DModel does to an actor placed below it: sorting orders, layers, animator
 * culling, clipping and effects attached late. Actor builds a detached actor with two meshes and a
 * particle system; a test parents it under a model and then calls OnAddGameobject, which registers
 * its renderers. Layers and culling mode change during that call, while sorting orders are read
 * after scene.Frames has run the group manager. The expected numbers come from the scene's root
 * order of 100 and its layer table, where UI3D is 16, UI3DEffect 17 and UI3DTerrain 21.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Client.Tests.UiRender;

[Collection("Engine")]
public sealed class UI3DModelTests : IDisposable
{
    private readonly UiOrderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Each call copies the default material, so a change the model makes to one renderer's
    /// material cannot reach the shared default.
    /// </summary>
    private static Material Lit() => new(Graphic.defaultGraphicMaterial);

    private UI3DModel Model(Transform? parent = null)
    {
        var model = scene.Child("Model", parent).AddComponent<UI3DModel>();
        return model;
    }

    /// <summary>
    /// The authored orders are 0 for the body, 1 for the sparks and 2 for the weapon, so a result
    /// that keeps this sequence puts the particles between the two meshes.
    /// </summary>
    private static GameObject Actor(out MeshRenderer body, out MeshRenderer weapon, out ParticleSystemRenderer sparks)
    {
        var actor = new GameObject("Actor");
        body = UiOrderScene.MeshChild(actor.transform, "Body", 0, Lit());
        weapon = UiOrderScene.MeshChild(actor.transform, "Weapon", 2, Lit());
        weapon.renderingLayerMask |= 1u << 23;
        var fx = new GameObject("Sparks");
        fx.transform.SetParent(actor.transform, false);
        fx.AddComponent<ParticleSystem>();
        // Uses the renderer that came with the particle system, if there is one, and adds one
        // otherwise.
        sparks = fx.GetComponent<ParticleSystemRenderer>() ?? fx.AddComponent<ParticleSystemRenderer>();
        sparks.sortingOrder = 1;
        return actor;
    }

    [Fact]
    public void Meshes_come_first_then_effects_in_their_order_and_the_depth_clear_canvas_takes_the_top()
    {
        var clear = scene.Child("UIClearZDepth");
        clear.AddComponent<Canvas>();
        // Starts inactive so that the later check proves the refresh switched it on.
        clear.SetActive(false);
        var model = Model();
        var actor = Actor(out var body, out var weapon, out var sparks);
        actor.transform.SetParent(model.transform, false);
        model.OnAddGameobject(actor);
        var next = scene.Child("Next").AddComponent<OrderProbe>();
        UiOrderScene.Mgr.AddToGroup(next);

        scene.Frames();

        // Three distinct orders take 101 to 103, so the next item gets 104. The clear canvas
        // stands outside this sequence at the top of the band, 100 + 60 - 1 = 159.
        Assert.Equal((101, 102, 103), (body.sortingOrder, sparks.sortingOrder, weapon.sortingOrder));
        Assert.Equal(104, next.order);
        Assert.True(clear.activeSelf);
        Assert.Equal(159, clear.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal((16, 17, 16), (body.gameObject.layer, sparks.gameObject.layer, weapon.gameObject.layer));
        Assert.Equal(3000, body.sharedMaterial!.renderQueue);
    }

    [Fact]
    public void Terrain_pieces_keep_their_layer_and_removal_restores_layer_0_and_the_culling_mode()
    {
        var model = Model();
        var actor = Actor(out var body, out _, out var sparks);
        var trail = new GameObject("Trail");
        trail.transform.SetParent(actor.transform, false);
        var trailRenderer = trail.AddComponent<TrailRenderer>();
        var ground = UiOrderScene.MeshChild(actor.transform, "Ground", 0, Lit());
        ground.gameObject.layer = 21;
        var animator = actor.AddComponent<Animator>();
        // Differs from both the mode used while the actor is shown and the fallback for unknown
        // actors, so its return proves that it was remembered.
        animator.cullingMode = AnimatorCullingMode.CullCompletely;
        actor.transform.SetParent(model.transform, false);

        model.OnAddGameobject(actor);
        Assert.Equal((17, 21, AnimatorCullingMode.AlwaysAnimate), (trailRenderer.gameObject.layer, ground.gameObject.layer, animator.cullingMode));
        model.OnRemoveGameObject(actor);

        Assert.Equal((0, 0, 21), (body.gameObject.layer, sparks.gameObject.layer, ground.gameObject.layer));
        Assert.Equal(AnimatorCullingMode.CullCompletely, animator.cullingMode);
        Assert.Empty(model.Renderers);
        // This actor was never added, so no earlier mode is known for it, and removal falls back
        // to CullUpdateTransforms whatever the animator had.
        var other = new GameObject("Other");
        other.AddComponent<Animator>().cullingMode = AnimatorCullingMode.AlwaysAnimate;
        model.OnRemoveGameObject(other);
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, other.GetComponent<Animator>()!.cullingMode);
    }

    [Fact]
    public void A_renderer_moved_under_a_second_model_is_dropped_unrestored()
    {
        var first = Model();
        var second = Model();
        var actor = Actor(out var body, out _, out _);
        actor.transform.SetParent(first.transform, false);
        first.OnAddGameobject(actor);
        scene.Frames();

        // The body changes parent without a remove call, so the first model has to notice by
        // itself while the engine steps. It then forgets the renderer but leaves layer 16 in
        // place, since resetting it would disturb an object that now sits below another model.
        body.transform.SetParent(second.transform, false);
        scene.Host.Step(10);

        Assert.DoesNotContain(body, first.Renderers.Keys);
        Assert.Equal(16, body.gameObject.layer);
    }

    [Fact]
    public void A_camera_canvas_clip_is_in_screen_space_with_clip_space_flag_1()
    {
        var cameraObject = new GameObject("UICamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        scene.Root.renderMode = RenderMode.ScreenSpaceCamera;
        // The camera is assigned before the clip rectangle is set, because the expected screen
        // coordinates depend on it.
        scene.Root.worldCamera = camera;
        var model = Model();
        model.SetIsSupportClip(true);
        var actor = Actor(out var body, out _, out _);
        actor.transform.SetParent(model.transform, false);
        model.OnAddGameobject(actor);

        model.SetClipRect(new Rect(-50f, -40f, 100f, 80f), true);

        var toWorld = scene.Root.transform.localToWorldMatrix;
        // The rectangle starts at (-50, -40) and measures 100 by 80, so its opposite corner is
        // (50, 40). Both corners go from canvas space to world space and then through the camera
        // to the screen.
        var min = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(-50f, -40f, 0f), toWorld));
        var max = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(50f, 40f, 0f), toWorld));
        Assert.Equal(new Vector4(min.X, min.Y, max.X, max.Y), model.CurClipRect);
        var material = body.sharedMaterial!;
        Assert.Equal((1f, 1f), (material.GetFloat(ShaderProperty.EnableClipRect), material.GetFloat(ShaderProperty.ClipSpaceClipRect)));
        Assert.Equal(model.CurClipRect, material.GetVector(ShaderProperty.ClipRect));
    }

    [Fact]
    public void An_effect_attached_late_is_taken_in_within_a_tenth_of_a_second()
    {
        var model = Model();
        var actor = new GameObject("Actor");
        var point = new GameObject("Point");
        point.transform.SetParent(actor.transform, false);
        var attach = point.AddComponent<GameObjectAttach>();
        actor.transform.SetParent(model.transform, false);
        model.OnAddGameobject(actor);
        // The attach point is still empty here, yet it must already be tracked, because that is
        // how an effect parented to it later can be found.
        Assert.Contains(attach, model.GameObjectAttaches);
        scene.Frames(2);

        var fx = new GameObject("LateFx");
        fx.AddComponent<ParticleSystem>();
        var renderer = fx.GetComponent<ParticleSystemRenderer>() ?? fx.AddComponent<ParticleSystemRenderer>();
        fx.transform.SetParent(point.transform, false);
        // Steps the engine without calling the manager's Update, so the pick-up may not depend on
        // a sorting refresh.
        scene.Host.Step(7);

        Assert.Contains(renderer, model.Renderers.Keys);
        Assert.Equal(17, fx.layer);
        Assert.Empty(model.Attaches);
    }
}
