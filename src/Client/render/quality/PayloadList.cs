/// <summary>The items of one priority in one table, oldest first, with the sum of their payloads.</summary>
public sealed class PayloadList
{
    public LinkedList<PayloadItem> Items { get; } = new();

    public int Payload { get; internal set; }
}
