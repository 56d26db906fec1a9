using Engine;
using Engine.Playables;

namespace Game;

/// <summary>
/// An actor's own animation graph: one mixer whose input i carries state i, hard switches, fixed-time cross-fades
/// with weights normalised to sum 1, and a queue of cross-fades that advances as the current state completes.
/// Main thread; owned by one <see cref="PlayableAnimation"/>, which calls <see cref="UpdateAllStates"/> each frame.
/// </summary>
public sealed partial class PlayableAnimationImpl
{
    public static readonly string PLAYABLE_OUTPUT = "PlayableOutput";

    private readonly List<PlayableAnimationState> animationStates = new();
    private readonly Dictionary<string, int> stateNameToIndex = new(StringComparer.Ordinal);
    private readonly Queue<CrossFadeQueueData> crossFadeQueue = new();
    private PlayableGraph playableGraph;
    private AnimationMixerPlayable animationMixer;
    private int defaultAnimationIndex = -1;
    private int currentStateIndex = -1;
    private int lastStateIndex = -1;
    private bool isCrossFade;
    private bool isPlayableGraphPlaying;
    private bool needResumeState;

    private PlayableAnimationImpl()
    {
    }

    internal int CurrentStateIndex => currentStateIndex;

    internal int LastStateIndex => lastStateIndex;

    internal int QueuedCount => crossFadeQueue.Count;

    internal bool IsPlayableGraphPlaying => isPlayableGraphPlaying;

    internal int StateCount => animationStates.Count;

    internal PlayableGraph Graph => playableGraph;

    internal AnimationMixerPlayable Mixer => animationMixer;

    /// <summary>A stopped player on a new game-time graph whose output drives <paramref name="animator"/>.</summary>
    public static PlayableAnimationImpl Create(string graphName, Animator? animator)
    {
        var impl = new PlayableAnimationImpl();
        impl.playableGraph = PlayableGraph.Create(graphName);
        impl.playableGraph.SetTimeUpdateMode(DirectorUpdateMode.GameTime);
        impl.animationMixer = AnimationMixerPlayable.Create(impl.playableGraph, 0);
        var output = AnimationPlayableOutput.Create(impl.playableGraph, PLAYABLE_OUTPUT, animator);
        output.SetSourcePlayable(impl.animationMixer);
        impl.isPlayableGraphPlaying = impl.playableGraph.IsPlaying();
        return impl;
    }

    /// <summary>Appends a state; a name already in use then reaches only the new state, the old one stays connected.</summary>
    public PlayableAnimationState AddAnimationClip(string stateName, AnimationClip animationClip, float animationSpeed, bool startPlay)
    {
        var index = animationStates.Count;
        var state = PlayableAnimationState.Create(stateName, index, animationClip, animationSpeed, startPlay, playableGraph);
        animationStates.Add(state);
        stateNameToIndex[stateName] = index;
        animationMixer.SetInputCount(animationStates.Count);
        animationMixer.ConnectInput(index, state.animationClipPlayable, 0);
        animationMixer.SetInputWeight(index, 0f);
        return state;
    }

    public PlayableAnimationState? GetAnimationState(int stateIndex) =>
        stateIndex >= 0 && stateIndex < animationStates.Count ? animationStates[stateIndex] : null;

    /// <exception cref="ArgumentNullException"><paramref name="stateName"/> is null.</exception>
    public PlayableAnimationState? FindAnimationState(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        return stateNameToIndex.TryGetValue(stateName, out var index) ? animationStates[index] : null;
    }

    public void SetAnimationStateSpeed(string stateName, float value)
    {
        if (FindAnimationState(stateName) is { } state)
            state.speed = value;
    }

    public string GetCurrentStateName() => GetAnimationState(currentStateIndex)?.stateName ?? string.Empty;

    public double GetCurrentStateFrameTime() => GetAnimationState(currentStateIndex)?.GetCurFrameTime() ?? 0.0;

    public void SetDefaultAnimationIndex(int index) => defaultAnimationIndex = index;

    public void StopAllAnimationState()
    {
        currentStateIndex = -1;
        lastStateIndex = -1;
        foreach (var state in animationStates)
            state.Stop();
    }

    public void DisconnectAllAnimationStates()
    {
        foreach (var state in animationStates)
            animationMixer.DisconnectInput(state.stateIndex);
    }

    /// <summary>Destroys the mixer and the graph and releases queued records; the clips stay with their loader.</summary>
    public void Dispose()
    {
        if (!playableGraph.IsValid())
            return;
        DisconnectAllAnimationStates();
        foreach (var state in animationStates)
            state.Dispose();
        animationStates.Clear();
        ClearCrossFadeQueue();
        stateNameToIndex.Clear();
        currentStateIndex = -1;
        lastStateIndex = -1;
        animationMixer.Destroy();
        playableGraph.Destroy();
        isPlayableGraphPlaying = false;
    }

    public void ClearCrossFadeQueue()
    {
        foreach (var data in crossFadeQueue)
            data.Release();
        crossFadeQueue.Clear();
    }

    private void RecordStateIndex(int stateIndex, bool crossFade)
    {
        isCrossFade = crossFade;
        if (stateIndex == currentStateIndex)
            return;
        lastStateIndex = currentStateIndex;
        currentStateIndex = stateIndex;
    }
}
