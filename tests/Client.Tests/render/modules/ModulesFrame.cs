using System.Numerics;
using Engine;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Modules;

/// <summary>
/// Headless frames of the client pipeline with the effect, actor and bounds-culling modules started afresh, a main
/// camera at the origin looking along +z, culling switched on for effects and actors (default mask: near 5 m, far 50 m,
/// size 0.01; actors 50 m) and jobs run inline. Renderer and effect helpers.
/// </summary>
internal sealed class ModulesFrame : IDisposable
{
    private readonly int workersBefore = JobsUtility.JobWorkerCount;

    public ModulesFrame()
    {
        JobsUtility.JobWorkerCount = 0;
        QualitySettingOverride.ResetOverrideQualitySetting();
        ResetModules();
        BoundsCullings.Instance.Initialize();
        SceneObjBoundsCullings.Instance.Initialize();
        Effects.Instance.Initialize();
        SRPActors.Instance.Initialize();
        Setting.effect.useCulling = true;
        Setting.effect.cullings.Add(new ModulesSetting.CullingItem { assetMask = 1, cullingNear = 5f, maxDistance = 50f, screenSizeCulling = 0.01f });
        Setting.actor.useCulling = true;
        Setting.actor.cullings.Add(new ModulesSetting.ActorCullingItem { assetMask = 1, maxDistance = 50f });
        Frame.asset.modulesSetting = Setting;
        Camera = Frame.Camera();
        Camera.fieldOfView = 60f;
        Cube = Frame.Add(RenderKit.Cube());
        Material = Frame.Add(RenderKit.Material("Effect", "Forward"));
    }

    public PipelineFrame Frame { get; } = new();

    public ModulesSetting Setting { get; } = ScriptableObject.CreateInstance<ModulesSetting>();

    public Camera Camera { get; }

    public Mesh Cube { get; }

    public Material Material { get; }

    public void Step(int frames = 1) => Frame.Step(frames);

    /// <summary>A renderer object (under <paramref name="parent"/> when given) with an optional looping or one-shot particle system.</summary>
    public MeshRenderer Renderer(string name, Transform? parent = null, uint renderingLayerMask = 1, bool? particlesLoop = null,
        ParticleSystemCullingMode cullingMode = ParticleSystemCullingMode.Automatic)
    {
        var go = Frame.Add(new GameObject(name));
        if (parent is not null)
            go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = Cube;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Material;
        renderer.renderingLayerMask = renderingLayerMask;
        if (particlesLoop is { } loop)
        {
            var system = go.AddComponent<ParticleSystem>();
            var main = system.main;
            main.loop = loop;
            main.duration = 100f;
            main.cullingMode = cullingMode;
            system.Play(false);
        }
        return renderer;
    }

    /// <summary>An effect object at <paramref name="position"/> whose renderers are its children, one per given mask.</summary>
    public SRPEffect Effect(string name, Vector3 position, AssetMaskFlag mask = AssetMaskFlag.Default, params uint[] renderingLayerMasks)
    {
        var go = Frame.Object(name, position);
        var effect = go.AddComponent<SRPEffect>();
        effect.assetMask = mask;
        foreach (var layerMask in renderingLayerMasks.Length == 0 ? [1u] : renderingLayerMasks)
            effect.cullingRendererList.Add(new SRPEffect.RenderCullingItem { renderer = Renderer($"{name} renderer", go.transform, layerMask), size = 1f });
        return effect;
    }

    /// <summary>An actor object with one renderer in its render list and its culling component.</summary>
    public SRPActor Actor(string name, Vector3 position, AssetMaskFlag mask = AssetMaskFlag.Default)
    {
        var go = Frame.Object(name, position);
        var render = go.AddComponent<ActorRender>();
        render.renderList.Add(new ActorRender.RenderItem { renderer = Renderer($"{name} body", go.transform) });
        var actor = go.AddComponent<SRPActor>();
        actor.assetMask = mask;
        actor.cullingBoundsExtents = Vector3.One;
        return actor;
    }

    public static bool Shown(SRPEffect effect, int index = 0) => !effect.cullingRendererList[index].renderer!.forceRenderingOff;

    public static bool Shown(SRPActor actor) => !actor.actorRender!.renderList[0].renderer!.forceRenderingOff;

    public void Dispose()
    {
        Frame.Dispose();
        ResetModules();
        QualitySettingOverride.ResetOverrideQualitySetting();
        JobsUtility.JobWorkerCount = workersBefore;
    }

    /// <summary>Stops the modules (freeing what the bounds cullings hold) and drops them.</summary>
    private static void ResetModules()
    {
        BoundsCullings.Instance.Dispose();
        SceneObjBoundsCullings.Instance.Dispose();
        Effects.Instance.Dispose();
        SRPActors.Instance.Dispose();
        BoundsCullings.ResetForTests();
        SceneObjBoundsCullings.ResetForTests();
        Effects.ResetForTests();
        SRPActors.ResetForTests();
    }
}
