namespace Engine.Playables;

/// <summary>What a node contributes to an animation output's pose.</summary>
internal enum PlayableNodeKind
{
    /// <summary>Passes its inputs' poses through by their weights (script nodes, plain nodes).</summary>
    Passthrough,

    AnimationClip,

    AnimationMixer,
}
