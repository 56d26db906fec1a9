using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>The planar shadows of scene objects: as <see cref="PlanarShadow"/>, over every render queue. Main thread.</summary>
public sealed class ScenePlanarShadow : PlanarShadow
{
    protected override RenderQueueRange QueueRange => RenderQueueRange.all;
}
