namespace Engine.Playables;

/// <summary>A typed output handle; each converts to the plain <see cref="PlayableOutput"/>.</summary>
public interface IPlayableOutput
{
    PlayableOutput GetHandle();
}
