using Engine;

/// <summary>Shows or hides UI without deactivating it: by a canvas group, by culling, or by moving a canvas to an invisible layer. Main thread.</summary>
public static class UIExtensions
{
    private static int uiLayer = -1;
    private static int invisibleLayer = -1;

    /// <summary>The layer named "UI".</summary>
    public static int UILayer => uiLayer >= 0 ? uiLayer : uiLayer = LayerMask.NameToLayer("UI");

    /// <summary>The layer named "Invisible".</summary>
    public static int InvisibleLayer => invisibleLayer >= 0 ? invisibleLayer : invisibleLayer = LayerMask.NameToLayer("Invisible");

    public static void SetUIActiveByCanvasGroup(this GameObject obj, bool value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.activeSelf)
        {
            obj.SetActive(value);
            return;
        }
        var group = obj.GetOrAddComponent<CanvasGroup>();
        group.alpha = value ? 1f : 0f;
        group.blocksRaycasts = value;
    }

    public static void SetUIActiveByCanvasRenderCull(this GameObject obj, bool value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.activeSelf && obj.GetComponent<CanvasRenderer>() is { } renderer)
            renderer.cull = !value;
        else
            obj.SetActive(value);
    }

    public static void SetUIActiveByCanvasLayer(this GameObject obj, bool value)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.activeSelf && obj.GetComponent<Canvas>() is { } canvas)
            canvas.gameObject.layer = value ? UILayer : InvisibleLayer;
        else
            obj.SetActive(value);
    }
}
