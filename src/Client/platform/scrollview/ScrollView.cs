using Engine;

namespace ScrollViews;

/// <summary>
/// A pool of cells over a list of items: the view's position (in items) places item i at
/// (i − position) × <see cref="cellInterval"/> + <see cref="scrollOffset"/>, and only cells at 0..1 are shown. The pool
/// grows to cover 0..1 and never shrinks; cells keep their item while it stays in view. Main thread.
/// </summary>
public abstract class ScrollView<TItemData, TContext> : MonoBehaviour where TContext : class, new()
{
    [SerializeField]
    protected float cellInterval = 0.2f;

    [SerializeField]
    protected float scrollOffset = 0.5f;

    [SerializeField]
    protected bool loop;

    [SerializeField]
    protected Transform? cellContainer;

    private readonly List<ScrollCell<TItemData, TContext>> pool = [];
    private readonly List<ScrollCell<TItemData, TContext>> depthOrder = [];
    private static readonly Comparison<ScrollCell<TItemData, TContext>> byDepth = (a, b) => a.mDepthValue.CompareTo(b.mDepthValue);
    private IList<TItemData> itemsSource = Array.Empty<TItemData>();
    private bool initialized;
    private float currentPosition;

    /// <summary>The number of cells the pool created when it last grew.</summary>
    protected int mInstantiateTotalCount;

    /// <summary>When set, the cells are re-ordered among their siblings by depth after every position update.</summary>
    protected bool enableDepthUpdate;

    /// <summary>The template cells are made from; it carries a <see cref="ScrollCell{TItemData, TContext}"/>.</summary>
    protected abstract GameObject? CellPrefab { get; }

    protected TContext Context { get; } = new();

    protected IList<TItemData> ItemsSource => itemsSource;

    public int DataCount => itemsSource.Count;

    /// <summary>Whether item indices wrap around, so the list has no ends.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>The view's position in items.</summary>
    public float CurrentPosition => currentPosition;

    /// <summary>The cells created so far, shown or not.</summary>
    public IReadOnlyList<ScrollCell<TItemData, TContext>> Cells => pool;

    /// <summary>Sets where new cells go; by default under this object.</summary>
    public void SetCellContainer(Transform container) => cellContainer = container;

    /// <summary>Runs once before the first position update.</summary>
    protected virtual void Initialize()
    {
    }

    /// <summary>Shows <paramref name="items"/> from the current position, every visible cell filled again.</summary>
    protected virtual void UpdateContents(IList<TItemData> items)
    {
        itemsSource = items;
        Refresh();
    }

    /// <summary>Places the cells again at the current position.</summary>
    protected virtual void Relayout() => UpdatePosition(currentPosition, false);

    /// <summary>Fills and places every visible cell again.</summary>
    public void ForceRefresh() => Refresh();

    protected virtual void Refresh() => UpdatePosition(currentPosition, true);

    protected void ShowAt(float position) => UpdatePosition(position, false);

    /// <summary>Runs before every layout; views that derive the interval and offset from their size set them here.</summary>
    protected virtual void PrepareLayout()
    {
    }

    private void UpdatePosition(float position, bool forceRefresh)
    {
        if (!initialized)
        {
            initialized = true;
            Initialize();
        }
        currentPosition = position;
        PrepareLayout();
        if (cellInterval <= 0f)
            return;
        var p = position - scrollOffset / cellInterval;
        var firstIndex = (int)MathF.Ceiling(p);
        var firstPosition = (firstIndex - p) * cellInterval;
        if (firstPosition + pool.Count * cellInterval < 1f)
            ResizePool(firstPosition);
        UpdateCells(firstPosition, firstIndex, forceRefresh);
    }

    private void ResizePool(float firstPosition)
    {
        var prefab = CellPrefab;
        if (prefab is null)
            return;
        var add = (int)MathF.Ceiling((1f - firstPosition) / cellInterval) - pool.Count;
        if (add <= 0)
            return;
        var parent = cellContainer ?? transform;
        for (var i = 0; i < add; i++)
        {
            var go = Instantiate(prefab, parent, false);
            var cell = go.GetComponent<ScrollCell<TItemData, TContext>>()
                ?? throw new InvalidOperationException(name + ": the cell template " + prefab.name + " has no cell component");
            cell.SetContext(Context);
            cell.Initialize();
            cell.SetVisible(false);
            pool.Add(cell);
        }
        mInstantiateTotalCount = add;
    }

    private void UpdateCells(float firstPosition, int firstIndex, bool forceRefresh)
    {
        var count = itemsSource.Count;
        for (var i = 0; i < pool.Count; i++)
        {
            var index = firstIndex + i;
            var position = firstPosition + i * cellInterval;
            var cell = pool[Wrap(index, pool.Count)];
            if (loop && count > 0)
                index = Wrap(index, count);
            if (index < 0 || index >= count || position > 1f)
            {
                if (cell.IsVisible)
                    cell.SetVisible(false);
                continue;
            }
            if (forceRefresh || cell.Index != index || !cell.IsVisible)
            {
                cell.Index = index;
                cell.SetVisible(true);
                cell.UpdateContent(itemsSource[index]);
            }
            cell.UpdatePosition(position);
        }
        if (enableDepthUpdate)
            SortByDepth();
    }

    private void SortByDepth()
    {
        depthOrder.Clear();
        depthOrder.AddRange(pool);
        depthOrder.Sort(byDepth);
        for (var i = 0; i < depthOrder.Count; i++)
            depthOrder[i].transform.SetSiblingIndex(i);
    }

    private static int Wrap(int index, int count) => ((index % count) + count) % count;
}
