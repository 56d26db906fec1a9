using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The engine's minimal forward pipeline, used when no pipeline asset is set: per camera it culls, renders the main
/// directional light's shadow map (one cascade), clears as the camera asks, draws opaque renderers front to back, the
/// sky, then transparent renderers back to front, with the passes tagged "SRPDefaultUnlit", "Forward" and "Unlit".
/// Main thread.
/// </summary>
public sealed partial class BuiltinForwardPipeline : RenderPipeline
{
    private static readonly ShaderTagId[] passTags = [new("SRPDefaultUnlit"), new("Forward"), new("Unlit")];
    private static readonly int mainLightDirectionId = Shader.PropertyToID("_MainLightDirection");
    private static readonly int mainLightColorId = Shader.PropertyToID("_MainLightColor");
    private static readonly int clearColorId = Shader.PropertyToID("_ClearColor");

    private readonly CommandBuffer cmd = new() { name = "Builtin Forward" };
    private readonly MaterialPropertyBlock clearBlock = new();
    private readonly int shadowResolution;
    private readonly bool softShadows;
    private Camera[] frameCameras = [];
    private Material? clearMaterial;

    /// <summary>A pipeline with the default settings (2048 shadow map, soft edges).</summary>
    public BuiltinForwardPipeline()
        : this(null)
    {
    }

    public BuiltinForwardPipeline(BuiltinForwardPipelineAsset? asset)
    {
        shadowResolution = Math.Clamp(asset?.shadowResolution ?? 2048, 16, 8192);
        softShadows = asset?.softShadows ?? true;
        ForwardShaders.EnsureRegistered();
    }

    /// <summary>
    /// While set, a frame renders nothing and only clears the screen to opaque black (a game that is restarting shows
    /// no half-torn-down scene). The overlay UI and the GUI that the engine draws after the pipeline still draw.
    /// Main thread.
    /// </summary>
    public static bool clearOnly { get; set; }

    protected override void Render(ScriptableRenderContext context, List<Camera> cameras)
    {
        if (clearOnly)
        {
            ClearScreenToBlack(context);
            return;
        }
        if (frameCameras.Length != cameras.Count)
            frameCameras = cameras.ToArray();
        else
            cameras.CopyTo(frameCameras);
        BeginContextRendering(context, cameras);
        BeginFrameRendering(context, frameCameras);
        foreach (var camera in cameras)
        {
            if (!Object.IsAlive(camera))
                continue;
            BeginCameraRendering(context, camera);
            RenderCamera(context, camera);
            EndCameraRendering(context, camera);
        }
        EndFrameRendering(context, frameCameras);
        EndContextRendering(context, cameras);
    }

    protected override void Dispose(bool disposing)
    {
        // The shadow keyword is this pipeline's global state: a pipeline that follows it must not sample a shadow map
        // that no longer exists.
        Shader.DisableKeyword(ShadowKeyword);
        if (Object.IsAlive(clearMaterial))
            Object.DestroyImmediate(clearMaterial);
        clearMaterial = null;
        cmd.Release();
    }

    private void RenderCamera(ScriptableRenderContext context, Camera camera)
    {
        if (!camera.TryGetCullingParameters(out var parameters))
            return;
        var results = context.Cull(ref parameters);
        var mainLight = FindMainLight(results);
        RenderTexture? shadowMap = null;
        try
        {
            shadowMap = RenderMainLightShadow(context, results, mainLight);
            SetupLights(context, results, mainLight);
            context.SetupCameraProperties(camera);
            Clear(context, camera);

            var sorting = new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque };
            var drawing = DrawingFor(sorting, mainLight);
            var filtering = new FilteringSettings(RenderQueueRange.opaque, camera.cullingMask);
            context.DrawRenderers(results, ref drawing, ref filtering);

            context.DrawSkybox(camera);

            sorting.criteria = SortingCriteria.CommonTransparent;
            drawing.sortingSettings = sorting;
            filtering.renderQueueRange = RenderQueueRange.transparent;
            context.DrawRenderers(results, ref drawing, ref filtering);
            context.Submit();
        }
        finally
        {
            if (shadowMap is not null)
                RenderTexture.ReleaseTemporary(shadowMap);
        }
    }

    private static DrawingSettings DrawingFor(SortingSettings sorting, int mainLight)
    {
        var drawing = new DrawingSettings(passTags[0], sorting)
        {
            mainLightIndex = mainLight,
            perObjectData = PerObjectData.LightProbe | PerObjectData.Lightmaps,
            enableDynamicBatching = true,
        };
        for (var i = 1; i < passTags.Length; i++)
            drawing.SetShaderPassName(i, passTags[i]);
        return drawing;
    }

    /// <summary>The scene's sun when it is a visible directional light, else the brightest visible directional light, else -1.</summary>
    internal static int FindMainLight(CullingResults results)
    {
        var lights = results.visibleLights;
        var best = -1;
        var bestIntensity = 0f;
        var sun = RenderSettings.sun;
        for (var i = 0; i < lights.Length; i++)
        {
            if (lights[i].lightType != LightType.Directional || !Object.IsAlive(lights[i].light))
                continue;
            if (ReferenceEquals(lights[i].light, sun))
                return i;
            var intensity = lights[i].light.intensity;
            if (intensity > bestIntensity)
            {
                best = i;
                bestIntensity = intensity;
            }
        }
        return best;
    }

    private void SetupLights(ScriptableRenderContext context, CullingResults results, int mainLight)
    {
        cmd.Clear();
        if (mainLight >= 0)
        {
            var light = results.visibleLights[mainLight];
            var forward = new Vector3(light.localToWorldMatrix.M31, light.localToWorldMatrix.M32, light.localToWorldMatrix.M33);
            var toLight = forward.LengthSquared() > 1e-10f ? -Vector3.Normalize(forward) : Vector3.Zero;
            cmd.SetGlobalVector(mainLightDirectionId, new Vector4(toLight, 0f));
            cmd.SetGlobalVector(mainLightColorId, ToVector(light.finalColor));
        }
        else
        {
            cmd.SetGlobalVector(mainLightDirectionId, Vector4.Zero);
            cmd.SetGlobalVector(mainLightColorId, Vector4.Zero);
        }
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }

    private void ClearScreenToBlack(ScriptableRenderContext context)
    {
        cmd.Clear();
        cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        cmd.ClearRenderTarget(true, true, Color.black);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.Submit();
    }

    private void Clear(ScriptableRenderContext context, Camera camera)
    {
        cmd.Clear();
        cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        var area = camera.pixelRect;
        cmd.SetViewport(area);
        var flags = camera.clearFlags;
        var clearColor = flags == CameraClearFlags.SolidColor
            || (flags == CameraClearFlags.Skybox && !(Object.IsAlive(RenderSettings.skybox) && RenderSettings.skybox.shader is not null));
        var clearDepth = flags != CameraClearFlags.Nothing;
        if (clearDepth || clearColor)
        {
            var target = camera.targetTexture;
            var w = target is null ? Screen.width : target.width;
            var h = target is null ? Screen.height : target.height;
            var whole = area.x <= 0f && area.y <= 0f && area.width >= w && area.height >= h;
            if (whole)
            {
                cmd.ClearRenderTarget(clearDepth, clearColor, camera.backgroundColor);
            }
            else
            {
                // A camera that covers part of the target clears only its viewport: a clear would take the whole target.
                clearMaterial = Object.IsAlive(clearMaterial) ? clearMaterial : new Material(ForwardShaders.cameraClear) { name = "CameraClear", hideFlags = HideFlags.HideAndDontSave };
                clearBlock.Clear();
                clearBlock.SetColor(clearColorId, camera.backgroundColor);
                cmd.DrawMesh(BuiltinResources.fullScreenTriangle, Matrix4x4.Identity, clearMaterial, 0, clearColor ? 0 : 1, clearBlock);
            }
        }
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
