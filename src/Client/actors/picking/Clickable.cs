using Engine;

/// <summary>
/// A clickable part: the colliders on its object, registered with the <see cref="ClickableObject"/> it belongs to, which
/// switches them with its own clickable flag. Main thread.
/// </summary>
public sealed class Clickable : MonoBehaviour
{
    [SerializeField] private ClickableObject? owner;
    private Collider[] colliders = [];
    private LinkedListNode<Clickable>? node;

    /// <summary>The clickable thing this part belongs to; taken at creation, when the part registers with it.</summary>
    public ClickableObject? Owner
    {
        get => owner is not null && IsAlive(owner) ? owner : null;
        set => owner = value;
    }

    protected override void Awake()
    {
        colliders = GetComponents<Collider>();
        if (Owner is { } o)
            node = o.AddClickable(this);
    }

    protected override void OnDestroy()
    {
        if (Owner is { } o && node is not null)
            o.RemoveClickable(node);
        node = null;
    }

    /// <summary>Enables or disables each of its colliders: a disabled part neither blocks nor receives taps.</summary>
    public void SetClickable(bool enabled)
    {
        foreach (var collider in colliders)
        {
            if (IsAlive(collider))
                collider.enabled = enabled;
        }
    }
}
