namespace Engine.Playables;

/// <summary>Whether a playable node advances with its graph.</summary>
public enum PlayState
{
    Paused = 0,
    Playing = 1,
}
