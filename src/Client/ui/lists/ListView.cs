using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// A list of any length on a scroll rect where only the cells of the visible range exist. Scripts own the data and
/// answer through the four delegates; <see cref="Reload"/> rebuilds at this component's next frame or late-frame update.
/// Layouts derive from it. Main thread.
/// </summary>
public abstract partial class ListView : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public delegate int CellCountDelegate();

    public delegate GameObject? GetCellDelegate(int index);

    public delegate Vector2 GetCellSizeDelegate(int index);

    public delegate void RecycleCellDelegate(int index, GameObject go);

    /// <summary>One existing cell and its data index.</summary>
    public readonly record struct CellData(GameObject Cell, int Index);

    public ScrollRect? scrollRect;

    protected bool refreshSize;

    protected bool refreshData;

    protected Action? refreshCallback;

    protected bool refreshActive;

    protected int activeCellsStartIndex;

    protected int activeCellsEndIndex;

    protected readonly List<CellData> activeCells = [];

    protected bool draging;

    protected int jumpIndex = -1;

    protected float jumpOffset;

    protected float jumpSpeed = -1f;

    private Action<Vector2>? scrollChanged;

    public GetCellDelegate? GetCellDel { get; set; }

    public CellCountDelegate? CellCountDel { get; set; }

    public GetCellSizeDelegate? GetCellSizeDel { get; set; }

    public RecycleCellDelegate? RecycleCellDel { get; set; }

    public int ActiveCellsStartIndex => activeCellsStartIndex;

    public int ActiveCellsEndIndex => activeCellsEndIndex;

    public bool IsJumping => jumpIndex >= 0;

    /// <summary>The existing cells ordered by index; sorts the internal list in place. The array is new per call.</summary>
    public GameObject[] ActiveCells
    {
        get
        {
            activeCells.Sort(static (a, b) => a.Index.CompareTo(b.Index));
            var cells = new GameObject[activeCells.Count];
            for (var i = 0; i < cells.Length; i++)
                cells[i] = activeCells[i].Cell;
            return cells;
        }
    }

    /// <summary>The count read at the last size refresh.</summary>
    protected int CellCount { get; private set; }

    protected ScrollRect ScrollRect => scrollRect ??= GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException("ListView needs a ScrollRect on " + name);

    protected RectTransform ScrollContent => ScrollRect.content ?? throw new InvalidOperationException("ListView's scroll rect has no content on " + name);

    protected RectTransform ScrollView => ScrollRect.viewport ?? (RectTransform)ScrollRect.transform;

    /// <summary>Marks size and data dirty; <paramref name="callback"/> (replacing one still pending) runs once after the rebuild.</summary>
    public void Reload(Action? callback)
    {
        if (!HasRequiredDelegates())
        {
            Debug.LogWarning("ListView: " + name + " cannot reload without its count, cell" + (this is LinearView ? " and size" : "") + " delegates");
            return;
        }
        refreshSize = true;
        refreshData = true;
        refreshCallback = callback;
    }

    /// <summary>Stores a jump to cell <paramref name="index"/>; <paramref name="speed"/> ≤ 0 jumps at once, else normalised units a second.</summary>
    public void JumpToIndex(int index, float offset, float speed)
    {
        jumpIndex = index;
        jumpOffset = offset;
        jumpSpeed = speed;
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => draging = true;

    public virtual void OnEndDrag(PointerEventData eventData) => draging = false;

    protected abstract Vector2 CalculateContentSize(int cellCount);

    protected abstract void CalculateCurrentActiveCellRange(Vector2 scrollPosition, out int startIndex, out int endIndex);

    protected abstract void LayoutCell(GameObject cell, int index);

    protected abstract Vector2 GetCellPositionAtIndex(int index);

    protected virtual void UpdateCell(GameObject cell, int index)
    {
    }

    protected virtual void UpdateSnapping()
    {
    }

    /// <summary>Whether the delegates a reload needs are set; a layout that needs more adds its own.</summary>
    protected virtual bool HasRequiredDelegates() => CellCountDel is not null && GetCellDel is not null;

    protected override void OnEnable()
    {
        scrollChanged ??= _ => refreshActive = true;
        ScrollRect.onValueChanged.AddListener(scrollChanged);
    }

    protected override void OnDisable()
    {
        if (scrollChanged is not null && scrollRect is not null)
            scrollRect.onValueChanged.RemoveListener(scrollChanged);
    }

    protected override void Update()
    {
        RefreshSize();
        if (jumpIndex < 0)
        {
            if (!draging)
                UpdateSnapping();
        }
        else if (CellCount > 0)
        {
            JumpStep();
        }
        RefreshCells();
    }

    protected override void LateUpdate()
    {
        RefreshSize();
        if (jumpIndex >= 0 && jumpSpeed <= 0f && CellCount > 0)
            JumpStep();
        RefreshCells();
    }
}
