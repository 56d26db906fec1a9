using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace EmojiTextSpace;

public sealed partial class EmojiText
{
    /// <summary>The button index under a screen point, or −1 (also when the text is on no canvas, or on a camera canvas without a camera).</summary>
    public int IsClickButton(Vector2 screenPoint)
    {
        if (canvas is not { } c)
            return -1;
        var root = c.rootCanvas;
        IUICamera? camera = null;
        if (root.renderMode != RenderMode.ScreenSpaceOverlay)
        {
            camera = root.worldCamera;
            if (camera is null)
                return -1;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, camera, out var local))
            return -1;
        return buttonBuilder.HitTest(local, _buttonScale);
    }

    /// <summary>Clicks land only on button spans.</summary>
    public override bool Raycast(Vector2 sp, IUICamera? eventCamera) => base.Raycast(sp, eventCamera) && IsClickButton(sp) >= 0;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        var index = IsClickButton(eventData.pressPosition);
        if (!callBackDir.TryGetValue(index, out var handler))
            return;
        try
        {
            handler(eventData.pressPosition.X, eventData.pressPosition.Y);
        }
        catch (Exception e)
        {
            Debug.LogError($"[EmojiText] The click handler of button {index} failed: {e.Message}");
        }
    }
}
