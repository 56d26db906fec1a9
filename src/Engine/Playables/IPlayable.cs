namespace Engine.Playables;

/// <summary>A typed node handle (clip, mixer, script); each converts to the plain <see cref="Playable"/>.</summary>
public interface IPlayable
{
    Playable GetHandle();
}
