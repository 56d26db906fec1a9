using Engine;

namespace Vorlune;

/// <summary>
/// An effect placed in the scene that its manager applies to the wrapped renderers it takes effect on. It joins its
/// manager's static list when it reports <see cref="IsStatic"/> while the game runs, else the dynamic list, when
/// created and when enabled while not registered, and leaves when disabled or destroyed. Subclasses that override
/// the lifecycle callbacks call these. Main thread.
/// </summary>
public abstract class RenderEffect : MonoBehaviour
{
    /// <summary>The effect's entry in its manager's list while registered.</summary>
    protected internal LinkedListNode<RenderEffect>? node;

    private RenderEffectManager? registeredManager;
    private bool registeredStatic;

    /// <summary>A static effect: static renderers work out once whether it applies to them.</summary>
    public virtual bool IsStatic => false;

    /// <summary>The manager that handles this effect.</summary>
    public abstract RenderEffectManager? EffectManager { get; }

    /// <summary>Whether the effect applies to <paramref name="renderer"/>.</summary>
    public abstract bool IsTakeEffect(VorluneRenderer renderer);

    /// <summary>Whether the effect is in its manager's static list (false when dynamic or not registered).</summary>
    public bool IsRegisteredStatic => node is not null && registeredStatic;

    protected override void Awake() => Register();

    protected override void OnEnable()
    {
        if (node is null)
            Register();
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (EffectManager is not { } manager)
            return;
        registeredManager = manager;
        registeredStatic = IsStatic && Application.isPlaying;
        node = registeredStatic ? manager.AddStaticEffect(this) : manager.AddDynamicEffect(this);
    }

    private void Unregister()
    {
        if (node is null)
            return;
        if (registeredStatic)
            registeredManager!.RemoveStaticEffect(node);
        else
            registeredManager!.RemoveDynamicEffect(node);
        node = null;
        registeredManager = null;
    }
}
