/*
 * Tests the start-up hook, the SRPManager facade, HUD materials and the camera registry against a
 * live HeadlessHost. Most camera tests build a Camera that draws into a RenderTexture of a known
 * size, wrap it in a PipelineContext, and read the static sizes and cameras that Cameras keeps.
 * These statics, like the quality flags and the day and night state, outlive a test, so the
 * constructor and Dispose put them back. The last test goes through the script binding to reach
 * the same state.
 */
using System.Numerics;
using Client.Tests.Binding;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.Terrain;
using Tev.Rendering.SimpleDayNight;

namespace Client.Tests.Render.Core;

/// <summary>The pipeline host, the script facade and the camera registry's classification and sizes.</summary>
[Collection("Engine")]
public sealed class PipelineHostAndCamerasTests : IDisposable
{
    /// <summary>
    /// Declared before the host because field initialisers run in order, so messages logged while
    /// the host boots are recorded too.
    /// </summary>
    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    /// <summary>
    /// Holds the objects a test creates, which Dispose destroys while the host is still alive.
    /// </summary>
    private readonly List<Engine.Object> made = [];

    public PipelineHostAndCamerasTests()
    {
        // The host field has already booted by the time this body runs, so the resets also clear
        // what booting set.
        SRPQualityManager.ResetForTests();
        // A booted sample package leaves its quality levels, whose active one names the sample's own pipeline asset.
        QualitySettings.ResetForTests();
    }

    public void Dispose()
    {
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        // A limit of 0 means no cap, which is the state other tests expect.
        Cameras.s_mainCameraResolutionLimit = 0;
        Cameras.s_uiCameraResolutionLimit = 0;
        SimpleDayNightManager.Instance.SetIsNight(false);
        SRPQualityManager.ResetForTests();
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The scale is the limit divided by the shorter side, whichever side that is. For 2400 x 1080
    /// with a limit of 720 it is 720 / 1080 = 2/3, so the width becomes 1600. A limit of 0 leaves
    /// the size as it is.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, "MainCamera", 720, 1600, 720)]
    [InlineData(1080, 2400, "MainCamera", 720, 720, 1600)]
    [InlineData(2400, 1080, "MainCamera", 0, 2400, 1080)]
    [InlineData(1000, 1000, "MainCamera", 500, 500, 500)]
    public void The_short_side_is_capped_with_the_aspect_kept(int width, int height, string tag, int limit, int ew, int eh)
    {
        Cameras.s_mainCameraResolutionLimit = limit;
        var context = Context(NewCamera(tag, width, height));
        Cameras.CalcCameraSize(context);
        Assert.Equal((ew, eh), (Cameras.s_cameraWidth, Cameras.s_cameraHeight));
    }

    [Fact]
    public void Only_the_main_camera_takes_the_adaptive_scale_and_a_loading_camera_leaves_the_main_size()
    {
        // Both the flag and the resolution setting must be in place before SetCurrentCamera, which
        // works out the sizes.
        SRPQualityManager.Instance.SetSRPAdaptiveQualityFlag((byte)SRPAdaptiveQualityFlag.MainRoleMoving);
        asset.quality.mainCameraResolution = RtDimensionSize.Percent50;

        Cameras.SetCurrentCamera(Context(NewCamera("MainCamera", 1000, 800)));
        // Half of 1000 x 800 is 500 x 400, and the moving flag takes a further 0.75 of that,
        // giving 375 x 300.
        Assert.Equal((375, 300), (Cameras.s_mainCameraWidth, Cameras.s_mainCameraHeight));

        // The UI camera keeps its full target size, untouched by both the 50 percent setting and
        // the moving flag.
        Cameras.SetCurrentCamera(Context(NewCamera("UICamera", 1000, 800)));
        Assert.Equal((1000, 800), (Cameras.s_uiCameraWidth, Cameras.s_uiCameraHeight));

        // The loading camera gets the 50 percent but not the 0.75, so its size is 500 x 400. It
        // goes into the current size alone, and the main size from the first call stays.
        Cameras.SetCurrentCamera(Context(NewCamera("Loading", 1000, 800)));
        Assert.Equal((500, 400), (Cameras.s_cameraWidth, Cameras.s_cameraHeight));
        Assert.Equal((375, 300), (Cameras.s_mainCameraWidth, Cameras.s_mainCameraHeight));
    }

    [Fact]
    public void Two_main_cameras_are_reported_and_the_last_wins()
    {
        var first = NewCamera("MainCamera", 10, 10);
        var second = NewCamera("MainCamera", 10, 10);
        var ui = NewCamera("UICamera", 10, 10);
        // The UI camera sits between the two main cameras, so the result shows that the later main
        // camera replaces the earlier one without disturbing the UI slot.
        Cameras.SetCameras([first, ui, second]);
        Assert.Contains(("[Camers] SetCameras, 管线不支持多个MainCamera", LogType.Error), log.Lines);
        Assert.Same(second, Cameras.mainCamera);
        Assert.Same(ui, Cameras.uiCamera);
        Assert.Equal(CameraTag.Untagged, Cameras.GetCameraTag(null));
    }

    [Fact]
    public void Frustum_values_are_computed_once_per_camera_render()
    {
        var first = Context(NewCamera("MainCamera", 100, 100));
        // The counter is static and may already be above zero, so the test compares against its
        // starting value.
        var before = Cameras.PlaneComputations;
        var planes = Cameras.GetFrustumPlanes(first);
        Assert.Same(planes, Cameras.GetFrustumPlanes(first));
        Assert.Equal(before + 1, Cameras.PlaneComputations);

        // A context for another camera can't reuse the first result, so the count goes up by one
        // more.
        var second = Context(NewCamera("UICamera", 100, 100));
        Cameras.GetFrustumPlanes(second);
        Assert.Equal(before + 2, Cameras.PlaneComputations);

        // Near and far planes face each other along the view axis; the corners span near to far.
        Assert.True(Vector4.Dot(planes[4], planes[5]) < 0f);
        // The camera stands unrotated at the origin, so its view axis is the world Z axis and the
        // far corners lie at Z equal to the far clip distance.
        Cameras.GetFrustumBounds(second, out var min, out var max);
        Assert.Equal(second.camera!.farClipPlane, max.Z, 3);
        Assert.Equal(Cameras.GetCpuVpMatrix(second), Cameras.GetGpuVpMatrix(second));
    }

    [Fact]
    public void Wrongly_sized_arrays_are_reported_and_left_alone()
    {
        var camera = NewCamera("MainCamera", 100, 100);
        var five = new Vector4[5];
        // An array must hold exactly 6 planes. With 5 the call logs an error and returns before
        // writing, so the elements keep their zeros.
        CameraUtility.GetFrustumPlanes(camera, five);
        Assert.Contains(("[CameraUtility] GetFrustumPlanes, frustumPlanes参数不对，长度必须为6", LogType.Error), log.Lines);
        Assert.All(five, p => Assert.Equal(Vector4.Zero, p));
        CameraUtility.GetFrustumCorners(camera, new Vector3[7]);
        Assert.Contains(("[CameraUtility] GetFrustumCorners, frustumCorners参数不对，长度必须为8", LogType.Error), log.Lines);
        // The span overload accepts fewer than 6 planes and fills as many as fit. Three slots are
        // written here and the element just behind the span stays zero.
        CameraUtility.GetFrustumPlanes(camera, five.AsSpan(0, 3));
        Assert.NotEqual(Vector4.Zero, five[0]);
        Assert.Equal(Vector4.Zero, five[3]);
    }

    [Fact]
    public void The_start_up_hook_runs_the_host_once_with_one_kept_host_object()
    {
        // Booting the host in the field initialiser has already run the start-up hook.
        Assert.True(SRPEngine.isEngineRunning);
        host.Step(2);
        // Asking for the runtime instance again finds the existing host object, so the scene still
        // holds one object of that name.
        SRPEngine.CheckRuntimeInstance();
        Assert.Single(UnityObjects(), go => go.name == "SRPEngine");
        Assert.IsType<SRPEngine>(Tev.Rendering.SRP.Modules.SRPScheduler.Instance.CoroutineHost);

        // Started afresh, the modules that serve cameras join the module registry in the host's order.
        SRPEngine.isEngineRunning = false;
        Executers.ResetForTests();
        Effects.ResetForTests();
        BoundsCullings.ResetForTests();
        SceneObjBoundsCullings.ResetForTests();
        SRPActors.ResetForTests();
        LODs.ResetForTests();
        Terrains.ResetForTests();
        Clusters.ResetForTests();
        Tev.Rendering.SRP.SceneModule.SceneLodCullingManager.ResetForTests();
        SRPEngine.StartUpEngine();
        var order = Executers.Instance.Items.Select(i => i.name).ToArray();
        // Items keeps the order of registration, so a module added or moved in the start-up code
        // needs the same change in this list.
        Assert.Equal(["Effects", "BoundsCullings", "SceneObjBoundsCullings", "SRPActors", "LODs", "Terrains", "Clusters", "SceneLodCullingManager"], order);
        // The flag is set again by now, so a repeated start adds no module.
        SRPEngine.StartUpEngine();
        Assert.Equal(order.Length, Executers.Instance.Items.Count);
    }

    [Fact]
    public void Game_stop_releases_the_tracked_targets_and_is_harmless_twice()
    {
        var manager = SRPManager.Instance;
        var texture = manager.GetTemporaryRT2(64, 32, 0, 7);
        Assert.Equal((64, 32), (texture.width, texture.height));
        Assert.Equal(1, manager.TrackedCount);
        // Sets a quality flag as well, because stopping the game has to clear it along with the
        // tracked targets.
        SRPQualityManager.Instance.SetSRPAdaptiveQualityFlag((byte)SRPAdaptiveQualityFlag.BatterySaveMode);

        manager.OnGameStop();
        // The second call finds nothing left to release and must neither throw nor change the
        // count.
        manager.OnGameStop();

        Assert.Equal(0, manager.TrackedCount);
        Assert.False(SRPQualityManager.Instance.isBatterySaveMode);
        manager.ReleaseTemporaryRT(null);
    }

    [Fact]
    public void The_hud_copies_the_built_in_hud_material_when_the_project_has_none()
    {
        var shader = Shader.FromSource(TestShaders.White("Test/Hud"));
        asset.builtinResources = ScriptableObject.CreateInstance<PipelineResources>();
        // Only the built-in resources get a HUD material. The user resources stay without one,
        // which forces the fallback.
        asset.builtinResources.defaultMaterials.uiHUDDefault = new Material(shader) { name = "hud" };
        asset.userResources = ScriptableObject.CreateInstance<QZPipelineResources>();
        // AcquireMaterial takes no asset as a parameter, so the asset is made the default pipeline
        // for the time of the call.
        GraphicsSettings.defaultRenderPipeline = asset;
        try
        {
            var texture = new Texture2D(2, 2);
            made.Add(texture);
            var copy = HUDContext.Instance.AcquireMaterial(texture);
            Assert.NotNull(copy);
            // The result must be a separate material, since setting the texture on the shared one
            // would change it for all its users.
            Assert.NotSame(asset.builtinResources.defaultMaterials.uiHUDDefault, copy);
            Assert.Same(shader, copy.shader);
            Assert.Same(texture, copy.mainTexture);
        }
        finally
        {
            // Cleared in a finally block because Dispose in this class doesn't reset the default
            // pipeline.
            GraphicsSettings.defaultRenderPipeline = null;
        }
    }

    [Fact]
    public void Scripts_reach_the_facade_and_the_camera_limits()
    {
        using var s = new ScriptState();
        // Night is set from C# and read back in the script, which shows that both sides share one
        // manager and that OnGameStop leaves the night state alone.
        SimpleDayNightManager.Instance.SetIsNight(true);
        var results = s.Run("""
            Tev.Rendering.SRP.CameraResolutionLimit.MainCameraResolutionLimit = 720
            local m = Tev.Rendering.SRP.SRPManager.Instance
            m:OnGameStop()
            return m:IsNight(), Tev.Rendering.SRP.CameraResolutionLimit.MainCameraResolutionLimit
            """);
        // Script numbers come back as doubles, hence 720.0 here, while the C# field below holds
        // the integer 720.
        Assert.Equal(new object?[] { true, 720.0 }, results);
        Assert.Equal(720, Cameras.s_mainCameraResolutionLimit);
    }

    private static IEnumerable<GameObject> UnityObjects() => Engine.Object.FindObjectsOfType<GameObject>();

    /// <summary>
    /// Sets the camera tag by hand, as no frame runs here that would classify the camera.
    /// </summary>
    private PipelineContext Context(Camera camera)
    {
        var context = new PipelineContext(asset) { quality = asset.quality, camera = camera };
        context.SetCameraTag(Cameras.GetCameraTag(camera));
        return context;
    }

    /// <summary>
    /// The render target fixes the camera's pixel size, independent of any window. The object is
    /// listed before its target, so Dispose destroys the camera before the texture it draws into.
    /// </summary>
    private Camera NewCamera(string tag, int width, int height)
    {
        var go = new GameObject(tag) { tag = tag };
        made.Add(go);
        var camera = go.AddComponent<Camera>();
        var target = new RenderTexture(width, height, 0);
        made.Add(target);
        camera.targetTexture = target;
        return camera;
    }
}
