/*
 * Runs whole frames through the engine with three cameras and checks the MSAA sample count that is
 * current while each one renders. The constructor resets the static pipeline state, sets the tier
 * to 4 samples for the main camera and 2 for the UI camera, and registers a recorder with the
 * frame driver. Tests change overrides or the UI count, then call Frame, which steps the host once
 * and returns the recorded counts in the order main, UI, other.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Targets;

/// <summary>Per-camera MSAA sample counts through the client's frame driver, with the script overrides.</summary>
[Collection("Engine")]
public sealed class MsaaControlTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    private readonly SampleRecorder recorder = new();
    private readonly List<Engine.Object> made = [];

    public MsaaControlTests()
    {
        Executers.ResetForTests();
        Features.ResetForTests();
        SRPQualityManager.ResetForTests();
        MsaaControl.ResetCamerasOverrideMsaaSamples();
        asset.quality.mainCameraMsaa = MsaaQuality._4x;
        asset.quality.uiCameraMsaa = MsaaQuality._2x;
        SRPEngine.isEngineRunning = true;
        GraphicsSettings.defaultRenderPipeline = asset;
        Executers.Instance.AddExecuter(recorder);
        // The depths 0, 1 and 2 fix the render order, and so the position of each camera's count
        // in the recorded array.
        NewCamera("Main", "MainCamera", 0f);
        NewCamera("UI", "UICamera", 1f);
        NewCamera("Other", "Untagged", 2f);
    }

    public void Dispose()
    {
        // One more frame is stepped with the pipeline already removed, while the cameras and the
        // recorder still exist. The host goes last because the objects are destroyed within its
        // engine.
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        SRPEngine.isEngineRunning = false;
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        Executers.ResetForTests();
        Features.ResetForTests();
        MsaaControl.ResetCamerasOverrideMsaaSamples();
        host.Dispose();
    }

    [Fact]
    public void The_tier_sets_the_main_camera_and_the_ui_camera_multisamples_only_while_some_ui_asks()
    {
        Assert.Equal([4, 1, 1], Frame());
        // The frame also writes the main camera's count to the engine's global anti-aliasing
        // setting.
        Assert.Equal(4, QualitySettings.antiAliasing);

        MsaaControl.IncreaseMsaaUICount();
        Assert.Equal([4, 2, 1], Frame());
        MsaaControl.SetUICameraOverrideMsaaSamples(8);
        MsaaControl.SetMainCameraOverrideMsaaSamples(2);
        Assert.Equal([2, 8, 1], Frame());

        // The count is not clamped: three decreases after one increase need three increases to multisample again.
        MsaaControl.DecreaseMsaaUICount();
        MsaaControl.DecreaseMsaaUICount();
        MsaaControl.DecreaseMsaaUICount();
        Assert.Equal(-2, MsaaControl.s_needMsaaUICount);
        // The UI camera falls back to 1 sample although its override of 8 is still set: the
        // override matters only while the count, here 1 - 3 = -2, is positive.
        Assert.Equal([2, 1, 1], Frame());

        MsaaControl.ResetCamerasOverrideMsaaSamples();
        Assert.Equal([4, 1, 1], Frame());
    }

    [Fact]
    public void Scripts_set_the_overrides_and_the_ui_count()
    {
        using var s = new Binding.ScriptState();
        s.Run("""
            local M = Tev.Rendering.SRP.MsaaControl
            M.SetMainCameraOverrideMsaaSamples(8)
            M.SetUICameraOverrideMsaaSamples(2)
            M.IncreaseMsaaUICount()
            M.IncreaseMsaaUICount()
            M.DecreaseMsaaUICount()
            """);
        // Two increases and one decrease leave a count of 1, enough for the UI camera to use its
        // override of 2.
        Assert.Equal([8, 2, 1], Frame());
    }

    private int[] Frame()
    {
        // Cleared first, so the result covers this frame only.
        recorder.samples.Clear();
        host.Step();
        return recorder.samples.ToArray();
    }

    private void NewCamera(string name, string tag, float depth)
    {
        var go = new GameObject(name) { tag = tag };
        made.Add(go);
        go.AddComponent<Camera>().depth = depth;
    }

    private sealed class SampleRecorder : IExecute
    {
        public List<int> samples { get; } = [];

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
            if (processStep == ProcessStep.CameraRender)
                samples.Add(MsaaControl.GetCurrentMsaaSamples());
        }
    }
}
