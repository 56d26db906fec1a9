/*
 * Exercises the static Executers and Features registries without rendering a frame. Small fakes
 * append a line to a shared list each time they are called, and the tests compare that list with
 * the expected order of calls. RunPasses stands for the passes of one camera, and Execute with
 * MonitorRenderEnd closes the frame, which is when deferred changes are applied and triggers may
 * be asked again. Both registries are emptied before and after each test.
 */
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Core;

/// <summary>The module and feature registries: duplicates, gates, deferral while running, triggers.</summary>
[Collection("Engine")]
public sealed class RegistriesTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    private readonly PipelineContext context;
    /// <summary>
    /// Shared by the fakes of a test, so it records the order of calls across them.
    /// </summary>
    private readonly List<string> runs = [];
    private readonly List<GameObject> made = [];

    public RegistriesTests()
    {
        // The host has booted by now and its start-up registers modules of its own, which would
        // disturb the counts and the order below.
        Executers.ResetForTests();
        Features.ResetForTests();
        SRPQualityManager.ResetForTests();
        context = new PipelineContext(asset);
    }

    public void Dispose()
    {
        foreach (var go in made)
            Engine.Object.DestroyImmediate(go);
        // The fakes must leave the static registries before the host shuts down, and before
        // another test starts.
        Executers.ResetForTests();
        Features.ResetForTests();
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_module_is_registered_once_and_edit_cameras_skip_its_camera_steps()
    {
        var module = new Module(runs, "m");
        Executers.Instance.AddExecuter(module);
        // Adding the same instance again logs one message and leaves the list with a single entry.
        Executers.Instance.AddExecuter(module);
        Assert.Single(log.Lines, l => l.Message == "[Executers] AddExecuter，不允许重复添加Executer");
        Assert.Single(Executers.Instance.Items);

        context.SetCameraTag(CameraTag.SceneCamera);
        foreach (var step in new[] { ProcessStep.CameraRenderBegin, ProcessStep.CameraRender, ProcessStep.CameraRenderEnd })
            Executers.Instance.Execute(step, context);
        // For a scene camera the begin and end steps are skipped and only CameraRender reaches the
        // module.
        Assert.Equal(["m CameraRender"], runs);

        Executers.Instance.RemoveExectuter(module);
        Executers.Instance.Execute(ProcessStep.MonitorRenderBegin, context);
        // The run list still holds the one earlier entry, so the removed module was not called.
        Assert.Single(runs);
    }

    [Fact]
    public void A_feature_may_use_several_pass_events_but_one_pass_event_once()
    {
        var camera = Camera("Main");
        var feature = new Feature(runs, "f");
        Features.Instance.AddFeature(feature, camera, PassEvent.AfterRenderingOpaques);
        Features.Instance.AddFeature(feature, camera, PassEvent.AfterRenderingTransparents);
        // The feature is already registered for this camera and pass event, so this call is
        // refused, while the one for the other pass event was accepted.
        Features.Instance.AddFeature(feature, camera, PassEvent.AfterRenderingOpaques);
        // A null feature and a null camera are each reported with their own error and register
        // nothing, as the run list below confirms.
        Features.Instance.AddFeature(null, camera, PassEvent.AfterRenderingOpaques);
        Features.Instance.AddFeature(feature, (Camera?)null, PassEvent.AfterRenderingOpaques);
        Assert.Single(log.Lines, l => l.Message == "[Features] AddFeature，不允许重复添加Feature到同个pass中");
        Assert.Contains(("[Features] AddFeature，feauter is null", LogType.Error), log.Lines);
        Assert.Contains(("[Features] camera 不存在，考虑改用带CameraTagFlag 参数的AddFeature接口", LogType.Error), log.Lines);

        context.camera = camera;
        RunPasses();
        Assert.Equal(["f AfterRenderingOpaques", "f AfterRenderingTransparents"], runs);
    }

    [Fact]
    public void Changes_made_while_features_run_wait_for_the_end_of_the_frame()
    {
        var camera = Camera("Main");
        context.camera = camera;
        var late = new Feature(runs, "late");
        // Declared before it is assigned because the callback refers to the feature that is being
        // constructed.
        Feature? self = null;
        self = new Feature(runs, "self", onRun: pass =>
        {
            if (pass == PassEvent.AfterRenderingOpaques)
            {
                Features.Instance.RemoveFeature(self!);
                Features.Instance.AddFeature(late, camera, PassEvent.AfterRenderingTransparents);
            }
        });
        Features.Instance.AddFeature(self, camera, PassEvent.AfterRenderingOpaques);
        Features.Instance.AddFeature(self, camera, PassEvent.AfterRenderingTransparents);

        RunPasses();
        // The removal was requested during the opaque pass, yet the feature still runs in the
        // transparent pass and the late one doesn't. The set of features stays fixed until the
        // frame ends.
        Assert.Equal(["self AfterRenderingOpaques", "self AfterRenderingTransparents"], runs);
        // Ends the frame, which applies the waiting removal and addition.
        Features.Instance.Execute(ProcessStep.MonitorRenderEnd, context);

        runs.Clear();
        RunPasses();
        Assert.Equal(["late AfterRenderingTransparents"], runs);
    }

    [Fact]
    public void Only_the_first_single_in_pass_feature_of_a_class_runs()
    {
        var camera = Camera("Main");
        context.camera = camera;
        // Both instances share a class and carry the flag, so the one registered first wins the
        // pass event.
        Features.Instance.AddFeature(new Feature(runs, "one", AttributeFlag.SingleInPassEvent), camera, PassEvent.AfterRenderingOpaques);
        Features.Instance.AddFeature(new Feature(runs, "two", AttributeFlag.SingleInPassEvent), camera, PassEvent.AfterRenderingOpaques);
        RunPasses();
        // A second round without ending the frame shows that the first feature runs each time the
        // pass is executed, not just once per frame.
        RunPasses();
        Assert.Equal(["one AfterRenderingOpaques", "one AfterRenderingOpaques"], runs);
    }

    [Fact]
    public void Tag_registrations_without_a_main_camera_also_serve_the_main_camera()
    {
        // Registered while no camera is tagged as main. The order matters, as the main camera is
        // created and tagged only afterwards and must be served all the same.
        Features.Instance.AddFeature(new Feature(runs, "ui"), CameraTagFlag.UICamera, PassEvent.AfterRenderingOpaques);
        var main = Camera("Main");
        main.gameObject.tag = "MainCamera";
        context.camera = main;
        context.SetCameraTag(CameraTag.MainCamera);
        RunPasses();
        Assert.Equal(["ui AfterRenderingOpaques"], runs);
    }

    [Fact]
    public void Quality_names_gate_features_and_triggers_are_asked_once_a_frame()
    {
        var features = ScriptableObject.CreateInstance<QZFeaturesSettings>();
        features.grab.enable = true;
        context.featuresSetting = features;
        var camera = Camera("Main");
        context.camera = camera;
        var trigger = new Trigger();
        // An empty quality name means no gate, so this feature depends on its trigger alone.
        Features.Instance.AddFeature(new Feature(runs, "free"), camera, PassEvent.AfterRenderingOpaques, "", featureTrigger: trigger);
        Features.Instance.AddFeature(new Feature(runs, "grab"), camera, PassEvent.AfterRenderingOpaques, FeaturesName.Grab);
        // A name the settings don't know keeps the feature from running.
        Features.Instance.AddFeature(new Feature(runs, "unknown"), camera, PassEvent.AfterRenderingOpaques, "NoSuchFeature");

        // Three different entry points are called within one frame, and the trigger must be asked
        // by the first and its answer reused by the others.
        Features.Instance.GetAttributeFlag(context);
        RunPasses();
        Features.Instance.Execute(ProcessStep.CameraRender, context);
        Assert.Equal(["free AfterRenderingOpaques", "grab AfterRenderingOpaques"], runs);
        Assert.Equal(1, trigger.Asked);

        // Closing the frame discards the stored answer, so the next round asks a second time.
        Features.Instance.Execute(ProcessStep.MonitorRenderEnd, context);
        RunPasses();
        Assert.Equal(2, trigger.Asked);
    }

    /// <summary>
    /// GetValues returns the enum in ascending order of value, so the passes run in that order and
    /// the expected lists depend on it.
    /// </summary>
    private void RunPasses()
    {
        foreach (var pass in Enum.GetValues<PassEvent>())
            Features.Instance.Execute(pass, context);
    }

    /// <summary>
    /// The object keeps its default tag, so a test that needs a main camera has to set the tag
    /// itself.
    /// </summary>
    private Camera Camera(string name)
    {
        var go = new GameObject(name);
        made.Add(go);
        return go.AddComponent<Camera>();
    }

    private sealed class Module(List<string> runs, string name) : IExecute
    {
        public void Execute(ProcessStep processStep, PipelineContext pipelineContext) => runs.Add($"{name} {processStep}");
    }

    /// <summary>
    /// Records the pass before it invokes the callback, so a callback that changes the registry
    /// can't affect its own entry. Process steps are ignored, which keeps the run list to passes
    /// only.
    /// </summary>
    private sealed class Feature(List<string> runs, string name, AttributeFlag flags = AttributeFlag.None, Action<PassEvent>? onRun = null) : IFeature
    {
        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
            runs.Add($"{name} {passEvent}");
            onRun?.Invoke(passEvent);
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => flags;
    }

    /// <summary>
    /// Agrees every time, so it never holds a feature back and only counts how often it is asked.
    /// </summary>
    private sealed class Trigger : IFeatureTrigger
    {
        public int Asked { get; private set; }

        public bool OnCheckTrigger(PipelineContext pipelineContext)
        {
            Asked++;
            return true;
        }
    }
}
