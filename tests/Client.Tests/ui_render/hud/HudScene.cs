using System.Numerics;
using Client.Tests.Render;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.UiRender.Hud;

/// <summary>
/// A headless runtime whose pipeline asset carries a HUD material; HUD graphics are made on plain objects with a rect
/// transform and rebuilt by calling the context's frame step, as the pipeline's HUD step does.
/// </summary>
internal sealed class HudScene : IDisposable
{
    public HudScene(bool withHudMaterial = true)
    {
        SRPQualityManager.ResetForTests();
        QualitySettings.ResetForTests();
        Host = new HeadlessHost();
        Asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        Asset.builtinResources = ScriptableObject.CreateInstance<PipelineResources>();
        if (withHudMaterial)
            Asset.builtinResources.defaultMaterials.uiHUDDefault = new Material(Shader.FromSource(TestShaders.White("Test/HUD"))) { name = "hud" };
        GraphicsSettings.defaultRenderPipeline = Asset;
    }

    public HeadlessHost Host { get; }

    public TevRenderPipelineAsset Asset { get; }

    /// <summary>A new object with a rect transform of <paramref name="size"/> carrying <typeparamref name="T"/>.</summary>
    public static T Add<T>(string name, Vector2 size, Transform? parent = null) where T : Component
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        if (parent is not null)
            rect.SetParent(parent, false);
        rect.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>The HUD step of one frame.</summary>
    public static void Rebuild() => HUDContext.Instance.OnBeforeRend();

    /// <summary>A frame: objects destroyed during it go at its end.</summary>
    public void Step() => Host.Step();

    public static Mesh MeshOf(HUDGraphic graphic) => graphic.HUDMeshFilter.sharedMesh!;

    public void Dispose()
    {
        HUDUIFollow.Instance.Dispose();
        HUDContext.Instance.Dispose();
        GraphicsSettings.defaultRenderPipeline = null;
        SRPQualityManager.ResetForTests();
        Host.Dispose();
    }
}
