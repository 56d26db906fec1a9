using Engine;

/// <summary>
/// The second rich-text group, with <see cref="FlowLayoutGroup2"/>: its own pool (a restart leaves it), spacers named
/// "NewLine" that its pool never caches, and inline objects of no width left out of its children. Main thread.
/// </summary>
public sealed class RichTextGroup2 : RichTextGroupCore
{
    private static readonly RichTextPool pool = new();

    public static Transform? PoolTransform => pool.PoolTransform;

    public static Action<GameObject>? BackPoolCallback => pool.BackPoolCallback;

    public static List<GameObject> TextChache => pool.TextChache;

    public static int TextItemCacheCount => pool.TextItemCacheCount;

    public static List<GameObject> NewLineCache => pool.NewLineCache;

    public static int NewLineCacheCount => pool.NewLineCacheCount;

    protected override RichTextPool Pool => pool;

    protected override string SpacerName => "NewLine";

    protected override bool KeepsZeroWidthObjects => false;

    public static void SetPool(Transform? poolTransform, Action<GameObject>? backPoolCallback) => pool.SetPool(poolTransform, backPoolCallback);

    public static void ClearPool() => pool.ClearPool();

    public static void PushPool(List<GameObject>? objects) => pool.PushPool(objects);

    public static GameObject? PopPool(string typeName) => pool.PopPool(typeName);

    protected override FlowLayoutGroup? FindFlowLayout() => GetComponent<FlowLayoutGroup2>();
}
