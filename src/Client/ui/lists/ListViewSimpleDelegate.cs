/*
 * Feeds a ListScroller from script functions and one ListViewCell template. Awake registers this
 * component as the scroller's delegate and caches the template's rect, which then serves as the
 * fallback for cell sizes. For each cell the scroller asks for, it obtains an instance through the
 * scroller, binds a refresh closure to it and runs the script refresh at once. Scroll events are
 * forwarded to scripts from Start until OnDestroy.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ListScrolling;

/// <summary>
/// Answers its scroller from one cell template and script functions: sizes fall back to the template's length on the
/// scroll axis (10 without a template), and failing script functions are logged. Main thread.
/// </summary>
public sealed class ListViewSimpleDelegate : MonoBehaviour, IListScrollerDelegate
{
    public delegate int NumberOfCellsDelegate();

    public delegate int CellSizeDelegate(int dataIndex);

    public delegate void CellRefreshDelegate(ListViewCell cell, int dataIndex, int cellIndex);

    public delegate void SetOnValueChangeDelegate(Vector2 val);

    public ListViewCell? cellPrefab;

    private ScrollRect? scrollRect;
    private ListScroller? scroller;
    private RectTransform? cellPrefabRect;
    private Action<Vector2>? valueChanged;

    public ListViewCell? CellPrefab
    {
        get => cellPrefab;
        // Keeps the cached rect in step with the template; writing the public field directly
        // leaves the rect as it was.
        set
        {
            cellPrefab = value;
            cellPrefabRect = value is null ? null : value.transform as RectTransform;
        }
    }

    public NumberOfCellsDelegate? NumberOfCellsDel { get; set; }

    public CellSizeDelegate? CellSizeDel { get; set; }

    public CellRefreshDelegate? CellRefreshDel { get; set; }

    public SetOnValueChangeDelegate? SetOnValueChangeDel { get; set; }

    public int GetNumberOfCells(ListScroller scroller) => NumberOfCellsDel?.Invoke() ?? 0;

    public float GetCellViewSize(ListScroller scroller, int dataIndex)
    {
        if (CellSizeDel is not null)
        {
            try
            {
                return CellSizeDel(dataIndex);
            }
            catch (Exception e)
            {
                // After logging, control falls through to the template's length, so the scroller
                // still gets a size.
                Debug.LogError("ListViewSimpleDelegate: cell size of " + dataIndex + " failed: " + e.Message);
            }
        }
        if (cellPrefabRect is null)
            return 10f;
        return scroller.scrollDirection == ListScrollerDirection.Horizontal ? cellPrefabRect.rect.width : cellPrefabRect.rect.height;
    }

    public ListScrollerCellView GetCellView(ListScroller scroller, int dataIndex, int cellIndex)
    {
        var template = cellPrefab ?? throw new InvalidOperationException("ListViewSimpleDelegate: no cell template on " + name);
        var cell = (ListViewCell)scroller.GetCellView(template);
        // The closure holds this call's indices, so a later RefreshCellView repaints the same
        // data; assigning it replaces any binding left from an earlier use of the cell.
        cell.refreshCell = () => Refresh(cell, dataIndex, cellIndex);
        Refresh(cell, dataIndex, cellIndex);
        return cell;
    }

    /// <summary>A new instance of the template.</summary>
    public ListViewCell? CreateCell() => cellPrefab is null ? null : Instantiate(cellPrefab);

    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>();
        scroller = GetComponent<ListScroller>();
        if (scroller is not null)
            scroller.Delegate = this;
        // Not a no-op: a template set through the field has not passed the setter, which derives
        // the rect used for sizes.
        CellPrefab = cellPrefab;
    }

    protected override void Start()
    {
        if (scrollRect is null)
            return;
        // Kept in a field because OnDestroy must remove the same delegate instance. The lambda
        // reads the property on each event, so scripts may assign it after Start.
        valueChanged = val => SetOnValueChangeDel?.Invoke(val);
        scrollRect.onValueChanged.AddListener(valueChanged);
    }

    protected override void OnDestroy()
    {
        if (scrollRect is not null && valueChanged is not null)
            scrollRect.onValueChanged.RemoveListener(valueChanged);
    }

    private void Refresh(ListViewCell cell, int dataIndex, int cellIndex)
    {
        // A throwing script function costs only this cell's refresh; the cell is still returned to
        // the scroller.
        try
        {
            CellRefreshDel?.Invoke(cell, dataIndex, cellIndex);
        }
        catch (Exception e)
        {
            Debug.LogError("ListViewSimpleDelegate: refreshing cell " + dataIndex + " failed: " + e.Message);
        }
    }
}
