using Engine;
using GameFramework;
using Vorlune;

namespace Game;

/// <summary>
/// The actor's animation component and the scripts' handle to it: binds a profession's animation asset, adds the
/// loaded clips as named states of its own graph player, plays and cross-fades by name (falling back to the default
/// state) and runs batches of queued cross-fades once all their states are present. Main thread.
/// </summary>
public sealed partial class PlayableAnimation : MonoBehaviour
{
    /// <summary>The animation asset a profession uses, set on the actor template.</summary>
    [Serializable]
    public sealed class ProfPlayableAnimationAsset
    {
        public int prof;

        public AssetID animationAssetID;
    }

    [SerializeField]
    private List<ProfPlayableAnimationAsset> profPlayableAnimationAssetList = new();

    private int preloadLevel;
    private PlayableAnimationAsset? playableAnimationAsset;
    private Animator? animator;
    private Dictionary<string, PlayableAnimationData>? animationDatas;
    private PlayableAnimationImpl? playableAnimationImpl;
    private string? defaultStateName;
    private string? useStateName;
    private bool srpActorRenderActive = true;
    private bool isFinishQueueReady;
    private int queueLoadCompleteCount;

    /// <summary>The entries of the current cross-fade batch; null after a release until the next Start entry.</summary>
    public List<CrossFadeQueueData>? animQueueDatas = new();

    internal PlayableAnimationImpl? Impl => playableAnimationImpl;

    internal List<ProfPlayableAnimationAsset> ProfList => profPlayableAnimationAssetList;

    public void SetUsePlayableAnimationAsset(PlayableAnimationAsset asset, int preloadLevel, string? defStateName)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (animator is null)
        {
            animator = GetComponent<Animator>();
            if (animator is not null)
                animator.updateMode = AnimatorUpdateMode.Normal;
        }
        if (animator is not null)
            animator.enabled = true;
        playableAnimationAsset = asset;
        animationDatas = asset.GetAnimationDatas();
        playableAnimationImpl ??= PlayableAnimationImpl.Create(gameObject.name, animator);
        this.preloadLevel = preloadLevel;
        defaultStateName = defStateName;
        if (defStateName is { Length: 0 })
            defaultStateName = asset.GetDefaultStateName(preloadLevel >= 20 && preloadLevel < 30);
    }

    /// <summary>Adds a state; the default state starts at full weight as soon as it is added.</summary>
    public void AddAnimationClip(string stateName, AnimationClip animationClip, float animationSpeed)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        ArgumentNullException.ThrowIfNull(animationClip);
        playableAnimationImpl?.AddAnimationClip(stateName, animationClip, animationSpeed, stateName == defaultStateName);
    }

    public void PlayPreloadLevelDefalutAnimationState()
    {
        if (playableAnimationAsset is null)
            return;
        try
        {
            var impl = playableAnimationImpl ?? throw new InvalidOperationException("no animation player");
            if (impl.FindAnimationState(defaultStateName!) is not { } state)
                return;
            impl.SetDefaultAnimationIndex(state.stateIndex);
            if (UpdatePlayableGraphState(true))
                impl.UpdateAllStates(0f);
        }
        catch (Exception e)
        {
            Debug.LogError("PlayPreloadLevelDefalutAnimationState error = " + e.Message + " -- playableAnimationAsset = " + playableAnimationAsset +
                " -- gameobj = " + gameObject.name);
        }
    }

    public void ClearCrossFadeQueue() => playableAnimationImpl?.ClearCrossFadeQueue();

    public void SetAnimationStateSpeed(string stateName, float value) => playableAnimationImpl?.SetAnimationStateSpeed(stateName, value);

    public float GetAnimationLength(string stateName) => GetAnimationData(stateName)?.animationLength ?? 0f;

    public string GetCurrentAnimationStateName() => playableAnimationImpl?.GetCurrentStateName() ?? string.Empty;

    public double GetCurrentAnimationStateFrameTime() => playableAnimationImpl?.GetCurrentStateFrameTime() ?? 0.0;

    public string? GetDefaultStateName() => defaultStateName;

    public string GetPlayableAnimationAssetBundle(int prof) => FindProf(prof)?.animationAssetID.BundleName ?? string.Empty;

    public string GetPlayableAnimationAssetAsset(int prof) => FindProf(prof)?.animationAssetID.AssetName ?? string.Empty;

    public PlayableAnimationData? GetAnimationData(string stateName) =>
        animationDatas is not null && animationDatas.TryGetValue(stateName, out var data) ? data : null;

    /// <summary>Drops the player, the batch and the asset; the clips stay with the scripts that loaded them.</summary>
    public void ReleaseAllAnimationClips()
    {
        preloadLevel = 0;
        animationDatas = null;
        defaultStateName = null;
        useStateName = null;
        srpActorRenderActive = true;
        playableAnimationImpl?.Dispose();
        playableAnimationImpl = null;
        if (animator != null)
            animator.enabled = false;
        if (animQueueDatas is not null)
        {
            ReleaseEntries(animQueueDatas);
            animQueueDatas = null;
        }
        playableAnimationAsset = null;
        isFinishQueueReady = false;
        queueLoadCompleteCount = 0;
    }

    /// <summary>The actor's render activity; the graph pauses while it is not rendered.</summary>
    public void OnSRPActorRenderActiveChanged(bool active)
    {
        if (active == srpActorRenderActive)
            return;
        srpActorRenderActive = active;
        UpdatePlayableGraphState(false);
    }

    protected override void OnEnable() => UpdatePlayableGraphState(false);

    protected override void OnDisable() => UpdatePlayableGraphState(false);

    protected override void Update() => playableAnimationImpl?.UpdateAllStates(Time.deltaTime);

    protected override void OnDestroy() => ReleaseAllAnimationClips();

    private bool UpdatePlayableGraphState(bool force)
    {
        if (playableAnimationImpl is null)
            return false;
        if ((force || (srpActorRenderActive && isActiveAndEnabled)) && animationDatas is { Count: > 0 })
        {
            playableAnimationImpl.ResumePlayableGraph();
            return true;
        }
        playableAnimationImpl.PausePlayableGraph();
        return false;
    }

    private ProfPlayableAnimationAsset? FindProf(int prof)
    {
        foreach (var entry in profPlayableAnimationAssetList)
        {
            if (entry.prof == prof)
                return entry;
        }
        return null;
    }

    private static void ReleaseEntries(List<CrossFadeQueueData> entries)
    {
        foreach (var entry in entries)
            entry.Release();
        entries.Clear();
    }
}
