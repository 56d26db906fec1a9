using Engine;

/// <summary>A clickable thing as a whole: its parts in registration order, whether they take taps, and its click listener. Main thread.</summary>
public sealed class ClickableObject : MonoBehaviour
{
    private readonly LinkedList<Clickable> clickables = new();
    private bool clickable = true;
    private Action? clickListener;

    /// <summary>Whether its parts' colliders are enabled.</summary>
    public bool IsClickable => clickable;

    /// <summary>The registered parts, in registration order.</summary>
    public IReadOnlyCollection<Clickable> Clickables => clickables;

    /// <summary>Replaces the listener; none clears it.</summary>
    public void SetClickListener(Action? listener) => clickListener = listener;

    /// <summary>Stores the flag and enables or disables the colliders of every registered part.</summary>
    public void SetClickable(bool enabled)
    {
        clickable = enabled;
        foreach (var part in clickables)
        {
            if (IsAlive(part))
                part.SetClickable(enabled);
        }
    }

    public void TriggerClick() => clickListener?.Invoke();

    /// <summary>Gives the part the current flag and appends it; the node removes it again.</summary>
    public LinkedListNode<Clickable> AddClickable(Clickable clickable)
    {
        ArgumentNullException.ThrowIfNull(clickable);
        clickable.SetClickable(this.clickable);
        return clickables.AddLast(clickable);
    }

    public void RemoveClickable(LinkedListNode<Clickable> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.List == clickables)
            clickables.Remove(node);
    }
}
