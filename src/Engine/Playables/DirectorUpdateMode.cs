namespace Engine.Playables;

/// <summary>Which clock advances a playable graph.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Scaled frame time, in the animation phase of each frame while playing.</summary>
    GameTime = 1,

    /// <summary>Unscaled frame time, in the animation phase of each frame while playing.</summary>
    UnscaledGameTime = 2,

    /// <summary>Only <see cref="PlayableGraph.Evaluate"/> moves it.</summary>
    Manual = 3,
}
