using System.IO.Hashing;
using System.Text;
using Engine.UI;

namespace Engine;

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on the object and its children: parameters, layers of state
/// machines with transitions and cross-fades, state behaviours, and the pose blended from the states' clips. Runs in
/// the animation phase of the frame (after Update and frame routines, before LateUpdate), or in the fixed step for
/// <see cref="AnimatorUpdateMode.AnimatePhysics"/>; <see cref="Update"/> advances it by hand. Main thread.
/// </summary>
public sealed partial class Animator : Behaviour, IAnimationTriggerTarget
{
    private RuntimeAnimatorController? controller;
    private AnimationBindings? bindings;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<Renderer> renderers = new();

    /// <summary>Animation outputs of playing graphs on this animator, most recently played last; the last one drives it.</summary>
    internal readonly List<Engine.Playables.PlayableOutputData> graphOutputs = new();

    /// <summary>True while a playing graph replaces the controller's evaluation.</summary>
    internal bool IsDrivenByGraph => graphOutputs.Count > 0;

    /// <summary>The animated properties, shared with the graphs that drive this animator.</summary>
    internal AnimationBindings PoseBindings => Bindings;

    /// <summary>The controller played; setting it restarts the state machines with the new parameters. Templates name it.</summary>
    [SerializeField]
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
                return;
            controller = value;
            isInitialized = false;
            if (isActiveAndEnabled)
                Initialize();
        }
    }

    /// <summary>Multiplies the time the animator advances by.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>True once the controller's parameters and layers are set up.</summary>
    public bool isInitialized { get; private set; }

    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>False (the default): disabling the animator resets its states and parameters to their defaults.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    /// <summary>
    /// The hash content stores for names of states, parameters, tags and layers: the CRC-32 of the UTF-8 bytes, as a
    /// signed int.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Span<byte> small = stackalloc byte[256];
        var count = Encoding.UTF8.GetMaxByteCount(name.Length) <= small.Length ? Encoding.UTF8.GetBytes(name, small) : -1;
        var bytes = count >= 0 ? small[..count] : Encoding.UTF8.GetBytes(name);
        return unchecked((int)Crc32.HashToUInt32(bytes));
    }

    /// <summary>Rebinds the animated properties (their current values become the bind-time values) and restarts the states.</summary>
    public void Rebind()
    {
        bindings?.Rebind();
        renderers.Clear();
        if (isInitialized)
            ResetLayers();
    }

    internal override void EngineOnEnable()
    {
        if (!isInitialized)
            Initialize();
        AnimationPhase.Add(this);
    }

    internal override void EngineOnDisable()
    {
        AnimationPhase.Remove(this);
        if (!keepAnimatorStateOnDisable && isInitialized)
        {
            ResetParameters();
            ResetLayers();
        }
    }

    internal override void EngineOnTeardown() => AnimationPhase.Remove(this);

    /// <summary>True when this animator skips the frame because nothing it animates was seen.</summary>
    internal bool IsCulledThisFrame()
    {
        if (cullingMode == AnimatorCullingMode.AlwaysAnimate)
            return false;
        if (renderers.Count == 0)
            gameObject.GetComponentsInChildren(true, renderers);
        foreach (var renderer in renderers)
        {
            if (IsAlive(renderer) && renderer.isVisible)
                return false;
        }
        return true;
    }

    private AnimationBindings Bindings => bindings ??= new AnimationBindings(transform);

    /// <summary>Logs a problem once per animator and text.</summary>
    private void ReportOnce(string message)
    {
        if (reported.Add(message))
            Debug.LogWarning($"[Animator] '{name}': {message}");
    }
}
