using Engine;

/// <summary>
/// A horizontal carousel over a small fixed set of items that scripts create with <see cref="CreateCell"/> and close
/// with <see cref="InitItemsFinish"/>. Each item sits at a fixed offset on one scroll value; three curves of (offset +
/// value) give its horizontal position, scale and drawing order. Drags move the value directly; releases, clicks and
/// the two buttons glide it over <see cref="lerpDuration"/> until the chosen item is centred. Main thread.
/// </summary>
public sealed partial class SimpleScrollView : MonoBehaviour
{
    public delegate void DelegateOnDragEnhanceViewMove();

    public delegate void DelegateOnDragEnhanceViewEnd();

    public AnimationCurve scaleCurve = new(new Keyframe(0f, 0.375f), new Keyframe(0.5f, 1f));

    public AnimationCurve positionCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

    public AnimationCurve depthCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    public int startCenterIndex;

    public float cellWidth = 10f;

    public float totalHorizontalWidth = 500f;

    public float yFixedPositionValue;

    public float lerpDuration = 0.2f;

    public GameObject? cellPrefab;

    public List<SimpleScrollItem> listSimpleScrollItems = [];

    private const string StartCenterOutOfRange = "## startCenterIndex < 0 || startCenterIndex >= listSimpleScrollItems.Count  out of index ##";

    private static readonly Comparison<SimpleScrollItem> byPosition = SortPosition;

    private readonly List<SimpleScrollItem> listSortedItems = [];
    private float mCurrentDuration;
    private int mCenterIndex;
    private bool enableLerpTween = true;
    private SimpleScrollItem? curCenterItem;
    private SimpleScrollItem? preCenterItem;
    private bool canChangeItem = true;
    private float dFactor = 0.2f;
    private float originHorizontalValue = 0.1f;
    private float curHorizontalValue = 0.5f;
    private float factor = 0.001f;
    private float[] sortDepthArray = [];
    private bool initItemsFinish;

    // The value the items are laid out at now; between glides it equals curHorizontalValue.
    private float scrollValue;

    public DelegateOnDragEnhanceViewMove? SetOnDragEnhanceViewMoveDelegate { get; set; }

    public DelegateOnDragEnhanceViewEnd? SetOnDragEnhanceViewEndDelegate { get; set; }

    /// <summary>
    /// The carousel created last that still lives (destroyed ones, and with them those of a restarted game, drop out).
    /// </summary>
    public static SimpleScrollView? GetInstance
    {
        get
        {
            SimpleScrollView? latest = null;
            foreach (var view in FindObjectsOfType<SimpleScrollView>(true))
            {
                if (latest is null || view.GetInstanceID() > latest.GetInstanceID())
                    latest = view;
            }
            return latest;
        }
    }

    /// <summary>The centred item, once the list is finished.</summary>
    public SimpleScrollItem? CenterItem => curCenterItem;

    /// <summary>The scroll value the items are laid out at.</summary>
    public float ScrollValue => scrollValue;

    /// <summary>True while a click, button or release glide runs (clicks and buttons are ignored then).</summary>
    public bool IsGliding => enableLerpTween && initItemsFinish;

    /// <summary>Orders two items by local x.</summary>
    public static int SortPosition(SimpleScrollItem a, SimpleScrollItem b) => a.Trs.localPosition.X.CompareTo(b.Trs.localPosition.X);

    /// <summary>A new item from <see cref="cellPrefab"/> under this object, appended to the list; null without a template.</summary>
    public GameObject? CreateCell()
    {
        if (cellPrefab is null)
        {
            Debug.LogError("SimpleScrollView: " + name + " has no cell template");
            return null;
        }
        var cell = Instantiate(cellPrefab, transform, false);
        var item = cell.GetComponent<SimpleScrollItem>() ?? cell.AddComponent<SimpleScrollItem>();
        item.owner = this;
        listSimpleScrollItems.Add(item);
        return cell;
    }

    /// <summary>Gives every item its offset and centres <see cref="startCenterIndex"/>; an empty list is logged and left.</summary>
    public void InitItemsFinish()
    {
        var n = listSimpleScrollItems.Count;
        if (n == 0)
        {
            Debug.LogError("SimpleScrollView: " + name + " has no items to lay out");
            return;
        }
        initItemsFinish = true;
        canChangeItem = true;
        sortDepthArray = new float[n];
        dFactor = (float)(Math.Round(1.0 / n * 10000.0, MidpointRounding.ToEven) * 0.0001);
        mCenterIndex = n % 2 == 1 ? n / 2 : n / 2 - 1;
        for (var i = n - 1; i >= 0; i--)
        {
            var item = listSimpleScrollItems[i];
            item.curveOffSetIndex = i;
            item.dCurveCenterOffset = dFactor * (i - (n - 1 - mCenterIndex));
            item.owner = this;
            var drag = item.GetComponent<SimpleScrollDrag>() ?? item.gameObject.AddComponent<SimpleScrollDrag>();
            drag.SetScrollView(this);
        }
        if (startCenterIndex < 0 || startCenterIndex >= n)
        {
            Debug.LogError(StartCenterOutOfRange);
            startCenterIndex = mCenterIndex;
        }
        listSortedItems.Clear();
        listSortedItems.AddRange(listSimpleScrollItems);
        totalHorizontalWidth = cellWidth * n;
        curCenterItem = listSimpleScrollItems[startCenterIndex];
        curHorizontalValue = 0.5f - curCenterItem.dCurveCenterOffset;
        MoveImmediately(curHorizontalValue);
    }

    /// <summary>Lays every item out at scroll value <paramref name="fValue"/> and orders their drawing by depth.</summary>
    public void UpdateEnhanceScrollView(float fValue)
    {
        scrollValue = fValue;
        var n = listSimpleScrollItems.Count;
        if (sortDepthArray.Length != n)
            sortDepthArray = new float[n];
        for (var i = 0; i < n; i++)
        {
            var item = listSimpleScrollItems[i];
            var u = item.dCurveCenterOffset + fValue;
            var x = positionCurve.Evaluate(u) * totalHorizontalWidth;
            item.UpdateScrollViewItems(x, depthCurve.Evaluate(u), 0, n, yFixedPositionValue, scaleCurve.Evaluate(u));
            sortDepthArray[i] = item.depthvalue;
        }
        Array.Sort(sortDepthArray);
        foreach (var item in listSimpleScrollItems)
            item.SetItemDepth(Array.IndexOf(sortDepthArray, item.depthvalue));
    }

    private void MoveImmediately(float value)
    {
        RankItems();
        originHorizontalValue = value;
        curHorizontalValue = value;
        UpdateEnhanceScrollView(value);
        enableLerpTween = false;
    }

    private void RankItems()
    {
        listSortedItems.Sort(byPosition);
        for (var i = 0; i < listSortedItems.Count; i++)
            listSortedItems[i].curRealIndex = i;
    }
}
