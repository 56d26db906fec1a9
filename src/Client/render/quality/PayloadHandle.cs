/// <summary>What <see cref="QualityBudget.AddPayload"/> hands back: where the item sits and whether it is on.</summary>
public sealed class PayloadHandle
{
    public int Priority { get; internal set; }

    /// <summary>The item's place in its priority's list.</summary>
    public LinkedListNode<PayloadItem>? Node { get; internal set; }

    /// <summary>The item is in the enabled table.</summary>
    public bool EnableTable { get; internal set; }
}
