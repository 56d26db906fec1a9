using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.SceneModule;
using Vorlune;

namespace Client.Tests.Scene.SceneLod;

/// <summary>
/// Scene-LOD objects built in code: renderers with per-level meshes and textured materials in bundle "village", groups,
/// and a pipeline asset whose settings map texture index 0 to _MainTex and 1 to _BumpMap.
/// </summary>
internal sealed class SceneLodWorld : IDisposable
{
    public const string Bundle = "village";

    private readonly List<Engine.Object> made = [];
    private readonly bool wasPlaying = Application.isPlaying;
    private readonly Shader shader = Shader.FromSource(Client.Tests.Render.TestShaders.White("Test/SceneLodWorld"));

    public SceneLodWorld()
    {
        Application.isPlaying = true;
        SceneRendererRenderingStateManager.ResetForTests();
        SceneLodManager.ResetForTests();
        settings.texturePropertySettings = ScriptableObject.CreateInstance<SceneLodTexturePropertySettings>();
        settings.texturePropertySettings.textureProperties =
        [
            new SceneLodTextureProperty { propertyName = "_MainTex", propertyIndex = 0 },
            new SceneLodTextureProperty { propertyName = "_BumpMap", propertyIndex = 1 },
        ];
        settings.sceneLodRendererGroupVisibleFlags = SceneLodRendererGroupVisibleFlags.Everything;
        asset.sceneLodSettings = settings;
        GraphicsSettings.defaultRenderPipeline = asset;
    }

    public TevRenderPipelineAsset asset { get; } = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();

    public SceneLodSettings settings { get; } = ScriptableObject.CreateInstance<SceneLodSettings>();

    public Material NewMaterial(string name)
    {
        var material = new Material(shader) { name = name };
        made.Add(material);
        return material;
    }

    /// <summary>A mesh renderer with its own mesh and material, and its scene-LOD record: one mesh id per level, and per
    /// material level the given materials each loading the given texture names (index 0, then 1).</summary>
    public SceneLodRenderer NewRenderer(string name, int meshLevels, params (Material material, string[] textures)[][] materialLevels)
    {
        var go = new GameObject(name);
        made.Add(go);
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = name + "_baked" };
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = NewMaterial(name + "_own");
        return new SceneLodRenderer
        {
            renderer = renderer,
            lodMeshesIds = Enumerable.Range(0, meshLevels).Select(l => new AssetID(Bundle, $"{name}_lod{l}")).ToArray(),
            lodMaterialInfos = materialLevels.Select(level => new SceneLodRenderer.MaterialInfo
            {
                materials = level.Select(m => m.material).ToArray(),
                materialTextureInfos = level.Select(m => new SceneLodRenderer.MaterialTextureInfo
                {
                    textureInfos = m.textures.Select((t, i) => new SceneLodRenderer.TextureInfo { propertyIndex = (byte)i, textureID = new AssetID(Bundle, t) }).ToArray(),
                }).ToArray(),
            }).ToArray(),
        };
    }

    /// <summary>A renderer whose levels each use one material of their own without textures (ready at once).</summary>
    public SceneLodRenderer PlainRenderer(string name, int levels) =>
        NewRenderer(name, levels, Enumerable.Range(0, levels).Select(l => new[] { (NewMaterial($"{name}_m{l}"), Array.Empty<string>()) }).ToArray());

    public SceneLodRendererGroup NewGroup(string name, Vector3 center, Vector3 extents, float[] thresholds, params SceneLodRenderer[] renderers)
    {
        var go = new GameObject(name);
        made.Add(go);
        var group = go.AddComponent<SceneLodRendererGroup>();
        group.boundsCenter = center;
        group.boundsExtents = extents;
        group.lodScreenSizePercents = thresholds;
        group.sceneLodRenderers = renderers;
        return group;
    }

    /// <summary>A scene on an inactive object, enabled once its data is in.</summary>
    public Tev.Rendering.SRP.SceneModule.SceneLod NewScene(string name, params SceneLodRendererGroup[] groups)
    {
        var go = new GameObject(name);
        made.Add(go);
        go.SetActive(false);
        var scene = go.AddComponent<Tev.Rendering.SRP.SceneModule.SceneLod>();
        scene.sceneLodRendererGroups = groups;
        return scene;
    }

    public static Texture2D Texture(string name) => new(2, 2) { name = name };

    public void Dispose()
    {
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        GraphicsSettings.defaultRenderPipeline = null;
        SceneLodManager.ResetForTests();
        SceneRendererRenderingStateManager.ResetForTests();
        Application.isPlaying = wasPlaying;
    }
}
