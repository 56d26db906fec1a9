using Engine;
using Tev.Rendering.SRP;

namespace PipelineBench;

/// <summary>
/// The upscaler's configuration on the post asset: the main camera at two thirds of its size with its picture
/// upscaled to the UI camera's size (anti-aliasing, upsampling and sharpening passes), against the same two-thirds
/// frame without the upscaler, in one run. No goal: it prints what the upscaler adds to the CPU frame.
/// </summary>
internal static class FsrCost
{
    public static (Program.Result Without, Program.Result With) Measure(Engine.Hosting.EngineRuntime runtime, TevRenderPipelineAsset postAsset)
    {
        var post = postAsset.builtinResources!.postShaders;
        post.easu = Program.ShippedShader("easu.shader");
        post.rcas = Program.ShippedShader("rcas.shader");
        var switches = ScriptableObject.CreateInstance<QZFeaturesSettings>();
        switches.fsrSettings.enable = true;
        postAsset.featuresSetting = switches;
        var quality = SRPQualityManager.Instance;
        var fsr = new FSR();
        var ui = new UICameraIntermediate();
        Features.Instance.AddFeature(fsr, CameraTagFlag.MainCamera, PassEvent.AfterRenderingPostProcessing, FeaturesName.FSR);
        // The UI camera draws into an intermediate target, as its own post chain would make it, so it starts from the result.
        Features.Instance.AddFeature(ui, CameraTagFlag.UICamera, PassEvent.AfterRenderingTransparents);
        quality.SetMainCameraResolutionScale(66.67f);
        try
        {
            quality.SetFSREnabled(false);
            var without = Program.Run("client, post at 2/3", runtime, postAsset);
            quality.SetFSREnabled(true);
            var with = Program.Run("client, post at 2/3 + FSR", runtime, postAsset);
            return (without, with);
        }
        finally
        {
            quality.SetFSREnabled(false);
            quality.SetMainCameraResolutionScale(0f);
            Features.Instance.RemoveFeature(fsr);
            Features.Instance.RemoveFeature(ui);
            postAsset.featuresSetting = null;
        }
    }

    private sealed class UICameraIntermediate : IFeature
    {
        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.Intermediate;
    }
}
