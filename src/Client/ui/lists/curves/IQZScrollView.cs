using Engine;
using Engine.Tweening;

namespace QZScrollView;

/// <summary>A curve view (list or grid) as its scroller and its script facade see it. Main thread.</summary>
public interface IQZScrollView
{
    /// <summary>Where the cells go; the scroller hands over the container it builds.</summary>
    void SetCellContainer(Transform container);

    OnDragInfoDelegate? SetOnDragBeginCallBack { get; set; }

    OnDragInfoDelegate? SetOnDraggingCallBack { get; set; }

    OnDragInfoDelegate? SetOnDragEndCallBack { get; set; }

    float PaddingTop { get; set; }

    float PaddingBottom { get; set; }

    int DataCount { get; }

    void UpdateData(int[] items);

    void UpdateSelection(int index);

    void ScrollTo(int index, float duration, Ease easing, Alignment alignment);

    void JumpTo(int index, Alignment alignment);

    void SetCreateCellCallBack(LuaCallBackDelegate? callback);

    void SetRefreshCellCallBack(LuaCallBackDelegate? callback);

    void SetSelectCellCallBack(LuaCallBackDelegate? callback);

    void UpdatePosition(float position);

    float GetPosition();
}
