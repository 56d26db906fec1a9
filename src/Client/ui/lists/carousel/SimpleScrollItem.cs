using System.Numerics;
using Engine;

/// <summary>
/// One item of a <see cref="SimpleScrollView"/> carousel: its slot in the list, its offset on the carousel's scroll
/// value, its rank by horizontal position and the depth value that orders its drawing. Main thread.
/// </summary>
public class SimpleScrollItem : MonoBehaviour
{
    public int curveOffSetIndex;

    public float depthvalue;

    public int curRealIndex;

    public float dCurveCenterOffset;

    internal Transform? mTrs;

    // The carousel that created this item; a click centres the item there.
    internal SimpleScrollView? owner;

    public int CurveOffSetIndex
    {
        get => curveOffSetIndex;
        set => curveOffSetIndex = value;
    }

    public int RealIndex
    {
        get => curRealIndex;
        set => curRealIndex = value;
    }

    public float CenterOffSet
    {
        get => dCurveCenterOffset;
        set => dCurveCenterOffset = value;
    }

    internal Transform Trs => mTrs ??= transform;

    /// <summary>Places the item; <paramref name="depthFactor"/> is kept for scripts that pass it and has no effect.</summary>
    public void UpdateScrollViewItems(float xValue, float depthCurveValue, int depthFactor, float itemCount, float yValue, float scaleValue)
    {
        Trs.localPosition = new Vector3(xValue, yValue, 1f);
        depthvalue = depthCurveValue * itemCount;
        Trs.localScale = new Vector3(scaleValue, scaleValue, 1f);
    }

    public void SetItemDepth(int index) => Trs.SetSiblingIndex(index);

    public void SetSelectState(bool isCenter)
    {
        // The centred item looks like the others; templates that want a highlight bind their own.
    }

    /// <summary>Centres this item on its own carousel (or, for an item no carousel made, on the latest carousel).</summary>
    public virtual void OnClickEnhanceItem()
    {
        var view = IsAlive(owner) ? owner : SimpleScrollView.GetInstance;
        view?.SetHorizontalTargetItemIndex(this);
    }

    protected override void Awake() => mTrs = transform;
}
