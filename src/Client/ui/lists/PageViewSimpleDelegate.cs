/*
 * Connects scripts to the ListView on the same object, with cells taken from and returned to
 * GameObjectPool. Awake installs the count, spawn and recycle callbacks, and the list then drives
 * the cells' life through them. Separately, the end of a drag can turn a PageView by one page,
 * depending on the release velocity.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Vorlune;

/// <summary>
/// Fills the <see cref="ListView"/> of its object from one template through the instance pool, and with
/// <see cref="highSensitivity"/> turns one page of a <see cref="PageView"/> on a fast swipe. Main thread.
/// </summary>
public sealed class PageViewSimpleDelegate : MonoBehaviour, IEndDragHandler
{
    public delegate int NumberOfCellsDelegate();

    public delegate void CellRefreshDelegate(int index, GameObject go);

    public delegate void CellRecycleDelegate(int index, GameObject go);

    /// <summary>Horizontal scroll speed, in units a second, above which a released swipe turns a page.</summary>
    private const float SwipeSpeed = 5f;

    public GameObject? cellPrefab;

    public bool highSensitivity;

    private ScrollRect? scrollRect;
    private ListView? listView;

    public NumberOfCellsDelegate? NumberOfCellsDel { get; set; }

    public CellRefreshDelegate? CellRefreshDel { get; set; }

    public CellRecycleDelegate? CellRecycleDel { get; set; }

    public void OnEndDrag(PointerEventData eventData)
    {
        // A jump already under way is left to finish, so quick swipes do not stack up.
        if (!highSensitivity || listView is not PageView pages || pages.IsJumping)
            return;
        scrollRect ??= GetComponent<ScrollRect>();
        if (scrollRect is null)
            return;
        var vx = scrollRect.velocity.X;
        // Positive velocity means the content is moving right, which brings in the previous page;
        // the middle index is the page nearest the centre at release.
        if (vx > SwipeSpeed)
            pages.JumpToIndex(pages.ActiveCellsMiddleIndex - 1, 0f, 1f);
        else if (vx < -SwipeSpeed)
            pages.JumpToIndex(pages.ActiveCellsMiddleIndex + 1, 0f, 1f);
    }

    protected override void Awake()
    {
        listView = GetComponent<ListView>();
        if (listView is null)
            return;
        // The property is read inside the lambda, so scripts may assign the function after Awake;
        // until then the list has 0 cells.
        listView.CellCountDel = () => NumberOfCellsDel?.Invoke() ?? 0;
        listView.GetCellDel = Spawn;
        listView.RecycleCellDel = Recycle;
    }

    private GameObject? Spawn(int index)
    {
        if (cellPrefab is null)
            return null;
        var cell = GameObjectPool.Instance.Spawn(cellPrefab, null);
        if (cell is null)
            return null;
        try
        {
            CellRefreshDel?.Invoke(index, cell);
        }
        catch (Exception e)
        {
            Debug.LogError("PageViewSimpleDelegate: refreshing cell " + index + " failed: " + e.Message);
        }
        // Returned even when its refresh failed, so the list still holds the spawned instance and
        // can recycle it later.
        return cell;
    }

    private void Recycle(int index, GameObject cell)
    {
        try
        {
            CellRecycleDel?.Invoke(index, cell);
        }
        catch (Exception e)
        {
            Debug.LogError("PageViewSimpleDelegate: recycling cell " + index + " failed: " + e.Message);
        }
        // Runs after the try block, so a throwing script callback cannot keep the cell from the
        // pool, and the script sees the cell before it is freed.
        GameObjectPool.Instance.Free(cell, false);
    }
}
