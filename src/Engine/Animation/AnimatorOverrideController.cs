namespace Engine;

/// <summary>
/// A controller that plays another one's state machines with some clips replaced, matched by the original clip's
/// name. A replacement for a clip the base does not have is ignored with a warning.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip?> overrides = new(StringComparer.Ordinal);
    private RuntimeAnimatorController? baseController;

    public AnimatorOverrideController()
    {
    }

    public AnimatorOverrideController(RuntimeAnimatorController controller)
    {
        runtimeAnimatorController = controller;
    }

    /// <summary>The controller overridden.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => baseController;
        set
        {
            if (ReferenceEquals(value, this))
                throw new ArgumentException("An override controller cannot override itself.", nameof(value));
            baseController = value;
        }
    }

    /// <summary>The clip playing in place of the base clip named <paramref name="name"/> (the base clip when not overridden).</summary>
    public AnimationClip? this[string name]
    {
        get
        {
            if (overrides.TryGetValue(name, out var clip) && clip is not null)
                return clip;
            return BaseClips().FirstOrDefault(c => c.name == name);
        }
        set
        {
            if (!BaseClips().Any(c => c.name == name))
            {
                Debug.LogWarning($"[AnimatorOverrideController] '{this.name}' has no clip '{name}' to override; ignored.");
                return;
            }
            overrides[name] = value;
        }
    }

    /// <summary>The clips played: each base clip or its override.</summary>
    public override AnimationClip[] animationClips => BaseClips().Select(c => Resolve(c)!).Distinct().ToArray();

    internal override AnimatorController? Source => baseController?.Source;

    internal override AnimationClip? Resolve(AnimationClip? clip)
    {
        clip = baseController?.Resolve(clip) ?? clip;
        if (clip is not null && overrides.TryGetValue(clip.name, out var replacement) && replacement is not null)
            return replacement;
        return clip;
    }

    private IEnumerable<AnimationClip> BaseClips() => baseController?.animationClips ?? [];
}
