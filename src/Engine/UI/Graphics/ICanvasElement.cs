namespace Engine.UI;

/// <summary>Something the per-frame UI rebuild updates when it was marked dirty (layouts, graphics, masks).</summary>
public interface ICanvasElement
{
    /// <summary>Performs the rebuild step <paramref name="executing"/>.</summary>
    void Rebuild(CanvasUpdate executing);

    Transform transform { get; }

    /// <summary>Called once after all layout steps of the frame.</summary>
    void LayoutComplete();

    /// <summary>Called once after all graphic steps of the frame.</summary>
    void GraphicUpdateComplete();

    /// <summary>True once destroyed; destroyed elements are dropped from the queues.</summary>
    bool IsDestroyed();
}
