/*
 * Bit flags for single transform properties and their common groups, combined with | and handed to
 * RectTransform.SetDriven through DrivenRectTransformTracker.Add. Single properties each own one
 * bit, from 1 to 15.
 */
namespace Engine;

/// <summary>Rect transform properties that a layout component drives (so others should not edit them by hand).</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    /// <summary>
    /// Sets all 32 bits, unnamed ones included, so it equals -1 and not the 65534 that the named
    /// bits add up to.
    /// </summary>
    All = ~0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchoredPositionZ = 1 << 3,
    Rotation = 1 << 4,
    ScaleX = 1 << 5,
    ScaleY = 1 << 6,
    ScaleZ = 1 << 7,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchoredPosition3D = AnchoredPositionX | AnchoredPositionY | AnchoredPositionZ,
    Scale = ScaleX | ScaleY | ScaleZ,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}
