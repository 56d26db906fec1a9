using Tev.Rendering.SRP;

namespace Client.Tests.Render.ScreenFeatures;

/// <summary>A configurable feature that records the cameras and pass events it ran at.</summary>
internal sealed class RecordingFeature : BaseScriptableRender
{
    public readonly List<(string camera, PassEvent passEvent)> runs = [];

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext) => runs.Add((pipelineContext.camera!.name, passEvent));
}
