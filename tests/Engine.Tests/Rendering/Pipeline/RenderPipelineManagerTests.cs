/*
 * Covers how RenderPipelineManager chooses, creates, replaces and disposes the current pipeline,
 * and what the built-in pipeline does in a frame. The asset tests set a pipeline asset, step the
 * host, and then inspect currentPipeline, since the step is what puts the change into effect. The
 * nested assets and pipeline count their calls, which shows whether something was made once or
 * again in later frames. Other tests read the recorded draws and clear colour, or log events and
 * hooks to check their order.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Rendering.Renderers;

namespace Engine.Tests.Rendering.Pipeline;

[Collection("Engine")]
public sealed class RenderPipelineManagerTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose()
    {
        // The quality setting is static and wins over the default asset, so one left behind by a
        // failed assertion would decide the pipeline of later tests.
        QualitySettings.renderPipeline = null;
        scene.Dispose();
    }

    [Fact]
    public void WithoutAnAssetTheBuiltinPipelineRendersAndAssetsReplaceIt()
    {
        // Steps once with no asset set, so that a built-in instance exists whose disposal can be
        // checked after the switch.
        scene.Host.Step();
        var builtin = Assert.IsType<BuiltinForwardPipeline>(RenderPipelineManager.currentPipeline);

        var first = ScriptableObject.CreateInstance<CountingAsset>();
        GraphicsSettings.defaultRenderPipeline = first;
        scene.Host.Step(2);
        Assert.True(builtin.disposed);
        var made = Assert.IsType<CountingPipeline>(RenderPipelineManager.currentPipeline);
        // Two frames from one CreatePipeline call: the pipeline is kept between steps, not made
        // anew.
        Assert.Equal(2, made.Frames);
        Assert.Equal(1, first.Made);

        // The active quality level's asset wins over the default one.
        var level = ScriptableObject.CreateInstance<CountingAsset>();
        QualitySettings.renderPipeline = level;
        Assert.Same(level, GraphicsSettings.currentRenderPipeline);
        scene.Host.Step();
        Assert.True(made.disposed);
        Assert.Equal(1, level.Made);

        // Both settings have to be cleared. With the quality level's asset gone but the default
        // still set, the first asset would apply again instead of the built-in pipeline.
        QualitySettings.renderPipeline = null;
        GraphicsSettings.defaultRenderPipeline = null;
        scene.Host.Step();
        Assert.IsType<BuiltinForwardPipeline>(RenderPipelineManager.currentPipeline);
    }

    [Fact]
    public void AnAssetThatCannotMakeItsPipelineFallsBackOnceToTheBuiltinOne()
    {
        var failing = ScriptableObject.CreateInstance<FailingAsset>();
        GraphicsSettings.defaultRenderPipeline = failing;
        var errors = new List<string>();
        // The capture spans three steps, so a single error and a single try show that the failed
        // asset is not tried again each frame.
        using (Capture(errors))
            scene.Host.Step(3);
        Assert.IsType<BuiltinForwardPipeline>(RenderPipelineManager.currentPipeline);
        Assert.Equal(1, failing.Tries);
        Assert.Single(errors, e => e.Contains("[RenderPipelineManager]"));
    }

    [Fact]
    public void TheBuiltinPipelineRaisesTheCameraEventsAndDrawsOpaquesThenTransparents()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.blue;
        var transparent = new Material(ForwardShaders.unlit) { name = "Glass", renderQueue = 3000 };
        // Glass is created first and stands nearer to the camera (z -5 against 5, seen from -10),
        // so neither creation order nor front-to-back sorting would put Wall first. Its queue of
        // 3000 does.
        PipelineScene.Cube("Glass", new Vector3(0, 0, -5), transparent);
        PipelineScene.Cube("Wall", new Vector3(0, 0, 5), new Material(ForwardShaders.lit) { name = "Wall" });
        var events = new List<string>();
        RenderPipelineManager.beginCameraRendering += (_, c) => events.Add("begin " + c.name);
        RenderPipelineManager.endCameraRendering += (_, c) => events.Add("end " + c.name);
        RenderPipelineManager.beginFrameRendering += (_, cs) => events.Add($"frame {cs.Length}");
        scene.Host.Step();
        Assert.Equal(["frame 1", "begin Camera", "end Camera"], events);
        // Shadow passes land in the same recording and are filtered out, leaving the order of the
        // colour draws.
        var colourDraws = scene.Device.Draws.Where(d => d.PassName != "ShadowCaster").Select(d => $"{d.Material.name}/{d.PassName}").ToArray();
        Assert.Equal(["Wall/Forward", "Glass/Unlit"], colourDraws);
        Assert.Equal(Color.blue, scene.Device.LastClearColor);
    }

    [Theory]
    [InlineData(CameraClearFlags.Skybox, true)]
    [InlineData(CameraClearFlags.SolidColor, false)]
    public void TheSkyDrawsBetweenOpaquesAndTransparentsForSkyboxCameras(CameraClearFlags flags, bool sky)
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        camera.clearFlags = flags;
        RenderSettings.skybox = new Material(ForwardShaders.skyboxGradient) { name = "Sky" };
        try
        {
            PipelineScene.Cube("Glass", new Vector3(0, 0, -5), new Material(ForwardShaders.unlit) { name = "Glass", renderQueue = 3000 });
            PipelineScene.Cube("Wall", new Vector3(0, 0, 5), new Material(ForwardShaders.unlit) { name = "Wall" });
            scene.Host.Step();
            // The sky is recorded like other draws, under its material's name, so its place in the
            // order can be compared directly.
            var colourDraws = scene.Device.Draws.Where(d => d.PassName != "ShadowCaster").Select(d => d.Material.name).ToArray();
            Assert.Equal(sky ? ["Wall", "Sky", "Glass"] : ["Wall", "Glass"], colourDraws);
        }
        finally
        {
            // The skybox is a static setting, so it is reset even when an assertion fails, or
            // later tests would draw a sky.
            RenderSettings.ResetForTests();
        }
    }

    [Fact]
    public void CameraHooksRunOncePerCameraHoweverOftenThePipelineCullsOrSetsUp()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var log = new List<string>();
        // The hooks are static delegates. They are assigned here and set to null in the finally
        // block, so no later test writes to this log.
        Camera.onPreCull = c => log.Add("cull");
        Camera.onPreRender = c => log.Add("render");
        Camera.onPostRender = c => log.Add("post");
        try
        {
            scene.Frame((context, cameras) =>
            {
                PipelineScene.Cull(context, camera);
                PipelineScene.Cull(context, camera);
                context.SetupCameraProperties(camera);
                context.SetupCameraProperties(camera);
                context.Submit();
                context.Submit();
            });
        }
        finally
        {
            Camera.onPreCull = Camera.onPreRender = Camera.onPostRender = null;
        }
        Assert.Equal(["cull", "render", "post"], log);
        // After the frame the camera keeps the matrix it was drawn with. It has not moved, so its
        // current view times projection must equal that, with the view first because vectors are
        // rows.
        Assert.Equal(camera.worldToCameraMatrix * camera.projectionMatrix, camera.previousViewProjectionMatrix);
    }

    [Fact]
    public void WithoutCamerasTheScreenIsClearedToTheSceneBackground()
    {
        var frames = 0;
        // The callback still runs once when there are no cameras, with an empty list. It draws and
        // clears nothing, so the colour checked below does not come from it.
        scene.Frame((_, cameras) =>
        {
            Assert.Empty(cameras);
            frames++;
        });
        Assert.Equal(1, frames);
        Assert.Equal(Engine.SceneManagement.SceneSettings.DefaultBackgroundColor, scene.Device.LastClearColor);
    }

    private static IDisposable Capture(List<string> errors) => new LogCapture(errors);

    private sealed class LogCapture : IDisposable
    {
        /// <summary>
        /// Kept in a field so that Dispose unsubscribes the same delegate. A second, identical
        /// lambda would not be equal to it, and the first would stay attached.
        /// </summary>
        private readonly Debug.LogHandler handler;

        public LogCapture(List<string> errors)
        {
            handler = (message, _, type) =>
            {
                if (type == LogType.Error)
                    errors.Add(message);
            };
            Application.logMessageReceived += handler;
        }

        public void Dispose() => Application.logMessageReceived -= handler;
    }

    private sealed class CountingAsset : RenderPipelineAsset
    {
        public int Made;

        protected internal override RenderPipeline CreatePipeline()
        {
            Made++;
            return new CountingPipeline();
        }
    }

    private sealed class CountingPipeline : RenderPipeline
    {
        public int Frames;

        /// <summary>
        /// Draws nothing; the count alone shows how many frames reached this pipeline.
        /// </summary>
        protected override void Render(ScriptableRenderContext context, List<Camera> cameras) => Frames++;
    }

    private sealed class FailingAsset : RenderPipelineAsset
    {
        public int Tries;

        protected internal override RenderPipeline CreatePipeline()
        {
            // Counted before the throw, so that failed attempts are seen too.
            Tries++;
            throw new InvalidOperationException("no pipeline today");
        }
    }
}
