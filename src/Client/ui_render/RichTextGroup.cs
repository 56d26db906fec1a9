using Engine;

/// <summary>The pool of rich-text items: the transform they are parked under, its callback and the cached items. Main thread.</summary>
public static class RichTextGroup
{
    private static readonly List<GameObject> textItems = [];
    private static readonly List<GameObject> lineBreakItems = [];

    /// <summary>Where pooled items are parked.</summary>
    internal static Transform? poolTransform;

    /// <summary>Called when an item goes back to the pool.</summary>
    internal static Action<GameObject>? poolCallback;

    /// <summary>Cached text items.</summary>
    internal static IList<GameObject> TextItems => textItems;

    /// <summary>Cached line-break items.</summary>
    internal static IList<GameObject> LineBreakItems => lineBreakItems;

    /// <summary>For a restart: forgets the pool transform and callback and empties both caches.</summary>
    public static void ClearPool()
    {
        poolTransform = null;
        poolCallback = null;
        textItems.Clear();
        lineBreakItems.Clear();
    }
}
