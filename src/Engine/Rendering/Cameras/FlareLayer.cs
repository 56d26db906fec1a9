namespace Engine;

/// <summary>Marks a camera as drawing lens flares; pipelines that draw flares look for it. Main thread.</summary>
public sealed class FlareLayer : Behaviour
{
}
