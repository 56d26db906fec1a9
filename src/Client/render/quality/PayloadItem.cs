/// <summary>One registered payload: its cost and the pair of switches the budget calls.</summary>
public sealed class PayloadItem
{
    internal PayloadItem(int payload, Action? enable, Action? disable, PayloadHandle handle)
    {
        Payload = payload;
        Enable = enable;
        Disable = disable;
        Handle = handle;
    }

    public int Payload { get; }

    public Action? Enable { get; }

    public Action? Disable { get; }

    public PayloadHandle Handle { get; }
}
