using Engine;
using Engine.UI;

/// <summary>
/// Rich text flowed into rows round inline objects by the <see cref="FlowLayoutGroup"/> on its object. Its pool is
/// shared by every <see cref="RichTextGroup"/>; a restart clears it. Main thread.
/// </summary>
public sealed class RichTextGroup : RichTextGroupCore
{
    private static readonly RichTextPool pool = new();

    public static Transform? PoolTransform => pool.PoolTransform;

    public static Action<GameObject>? BackPoolCallback => pool.BackPoolCallback;

    public static List<GameObject> TextChache => pool.TextChache;

    public static int TextItemCacheCount => pool.TextItemCacheCount;

    public static List<GameObject> NewLineCache => pool.NewLineCache;

    public static int NewLineCacheCount => pool.NewLineCacheCount;

    protected override RichTextPool Pool => pool;

    protected override string SpacerName => RichTextPool.NewLineName;

    protected override bool KeepsZeroWidthObjects => true;

    /// <summary>Sets where pooled objects are parked and who takes objects of other kinds back.</summary>
    public static void SetPool(Transform? poolTransform, Action<GameObject>? backPoolCallback) => pool.SetPool(poolTransform, backPoolCallback);

    /// <summary>Forgets the pool transform and callback and empties both caches; the boot component calls it on restart.</summary>
    public static void ClearPool() => pool.ClearPool();

    public static void PushPool(List<GameObject>? objects) => pool.PushPool(objects);

    public static GameObject? PopPool(string typeName) => pool.PopPool(typeName);

    public Text? GetTextPrefab() => textPrefab;

    public void SetTextPrefab(Text? text) => textPrefab = text;

    protected override FlowLayoutGroup? FindFlowLayout() => GetComponent<FlowLayoutGroup>();
}
