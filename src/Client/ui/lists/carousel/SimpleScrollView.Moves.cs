/*
 * Moves the carousel through one scroll value, either directly while dragging or by a timed glide.
 * Drag ends, item clicks and the left and right buttons choose a centre item and a target value,
 * then call StartGlide. LateUpdate carries the glide out frame by frame and, when it ends, allows
 * item changes again. Script callbacks run after the movement step, and their exceptions are
 * logged.
 */
using System.Numerics;
using Engine;

public sealed partial class SimpleScrollView
{
    /// <summary>Moves the carousel by a drag step's horizontal screen delta, at once; a running glide stops.</summary>
    public void OnDragEnhanceViewMove(Vector2 delta)
    {
        if (initItemsFinish && delta.X != 0f)
            MoveImmediately(scrollValue + delta.X * factor);
        // Called for every drag step, even one with no horizontal movement or before the items are
        // ready.
        try
        {
            SetOnDragEnhanceViewMoveDelegate?.Invoke();
        }
        catch (Exception e)
        {
            LogCallbackFailure("drag move", e);
        }
    }

    /// <summary>Glides to the item nearest the middle after a drag.</summary>
    public void OnDragEnhanceViewEnd()
    {
        if (initItemsFinish)
        {
            var v = scrollValue;
            var a = v < 0f ? -0.5f : 0.5f;
            var whole = MathF.Truncate(v);
            var w = MathF.Abs(v - whole);
            SimpleScrollItem? chosen = null;
            var best = float.MaxValue;
            foreach (var item in listSimpleScrollItems)
            {
                // Compares the fraction of the scroll value with the fraction that would centre
                // the item. At v = 1.27, an item with offset 0.2 is centred at 0.3, so its
                // distance is 0.03; if chosen, the glide ends at 1 + 0.3 = 1.3. Negative values
                // mirror this through a = -0.5.
                var distance = MathF.Abs(w - MathF.Abs(a - item.dCurveCenterOffset));
                if (distance < best)
                {
                    best = distance;
                    chosen = item;
                }
            }
            preCenterItem = curCenterItem;
            curCenterItem = chosen;
            StartGlide(v, whole + (a - chosen!.dCurveCenterOffset));
        }
        try
        {
            SetOnDragEnhanceViewEndDelegate?.Invoke();
        }
        catch (Exception e)
        {
            LogCallbackFailure("drag end", e);
        }
    }

    /// <summary>Glides until <paramref name="selectItem"/> is centred; ignored during a glide or when it already is.</summary>
    public void SetHorizontalTargetItemIndex(SimpleScrollItem selectItem)
    {
        if (!initItemsFinish || !canChangeItem || selectItem is null || selectItem == curCenterItem)
            return;
        preCenterItem = curCenterItem;
        curCenterItem = selectItem;
        // Must come before the step count, which compares the two items' ranks by horizontal
        // position.
        RankItems();
        var steps = Math.Abs(Math.Abs(selectItem.curRealIndex) - Math.Abs(preCenterItem?.curRealIndex ?? 0));
        var rightOfMiddle = selectItem.Trs.localPosition.X > positionCurve.Evaluate(0.5f) * totalHorizontalWidth;
        // An item right of the middle needs a lower scroll value to move left. From rank 2 to rank
        // 4 that is scrollValue - 2 * dFactor.
        var target = rightOfMiddle ? scrollValue - dFactor * steps : scrollValue + dFactor * steps;
        StartGlide(scrollValue, target);
    }

    public void OnBtnRightClick()
    {
        if (!initItemsFinish || !canChangeItem || curCenterItem is null)
            return;
        var index = curCenterItem.curveOffSetIndex + 1;
        // Wraps around: after the last slot comes slot 0.
        SetHorizontalTargetItemIndex(listSimpleScrollItems[index >= listSimpleScrollItems.Count ? 0 : index]);
    }

    public void OnBtnLeftClick()
    {
        if (!initItemsFinish || !canChangeItem || curCenterItem is null)
            return;
        var index = curCenterItem.curveOffSetIndex - 1;
        SetHorizontalTargetItemIndex(listSimpleScrollItems[index < 0 ? listSimpleScrollItems.Count - 1 : index]);
    }

    /// <summary>Stops a running glide where it is.</summary>
    public void DisableLerpTween()
    {
        enableLerpTween = false;
        // Target and position are made equal, so no unfinished distance remains.
        curHorizontalValue = scrollValue;
    }

    protected override void LateUpdate()
    {
        if (!enableLerpTween || !initItemsFinish)
            return;
        // Capping the time makes the last step land exactly on the target. The motion is linear:
        // 0.05 s into a 0.2 s glide covers a quarter of the way, and a duration of 0 finishes on
        // the first update.
        mCurrentDuration = MathF.Min(mCurrentDuration + Time.deltaTime, lerpDuration);
        var progress = lerpDuration > 0f ? Math.Clamp(mCurrentDuration / lerpDuration, 0f, 1f) : 1f;
        UpdateEnhanceScrollView(originHorizontalValue + (curHorizontalValue - originHorizontalValue) * progress);
        if (mCurrentDuration >= lerpDuration)
        {
            canChangeItem = true;
            enableLerpTween = false;
        }
    }

    /// <summary>
    /// Also called by a drag end while another glide runs; the clock restarts and the new start and
    /// target replace the old. Clicks and buttons are ignored until canChangeItem is set again.
    /// </summary>
    private void StartGlide(float from, float to)
    {
        originHorizontalValue = from;
        curHorizontalValue = to;
        mCurrentDuration = 0f;
        enableLerpTween = true;
        canChangeItem = false;
    }

    private void LogCallbackFailure(string what, Exception e) =>
        Debug.LogError("SimpleScrollView: the " + what + " callback of " + name + " failed: " + e.Message);
}
