using Engine.Timeline;

namespace BenchAccess;

public static partial class EngineInternals
{
    /// <summary>One evaluation of a director by <paramref name="deltaTime"/>, as the frame loop runs it.</summary>
    public static void FrameStep(PlayableDirector director, float deltaTime) => director.FrameStep(deltaTime);
}
