namespace GameFramework;

/// <summary>
/// Base of pooled event arguments. <see cref="Id"/> names the concrete event type: each concrete
/// type fixes it once, when the type is first used; only equality between ids matters.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}
