/*
 * Replaces whole transform properties from separate numbers: each setter packs its arguments into
 * a new vector and assigns it in one step, so a caller must pass every component, including those
 * it wants unchanged. Nothing is range-checked, and a null transform fails at the assignment.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>Rect transform setters from plain numbers, for scripts. Main thread.</summary>
public static class RectTransformExtensions
{
    /// <summary>Scale (1, 1, 1) and no rotation.</summary>
    public static void Reset(this RectTransform rect)
    {
        // Only scale and rotation are written here; position and size need their own setters.
        rect.localScale = Vector3.One;
        rect.localRotation = Quaternion.Identity;
    }

    public static void SetAnchoredPosition3DXYZ(this RectTransform rect, float x, float y, float z) => rect.anchoredPosition3D = new Vector3(x, y, z);

    public static void SetLocalScaleXYZ(this RectTransform rect, float x, float y, float z) => rect.localScale = new Vector3(x, y, z);

    public static void SetLocalPositionXYZ(this RectTransform rect, float x, float y, float z) => rect.localPosition = new Vector3(x, y, z);

    public static void SetLocalEulerAnglesXYZ(this RectTransform rect, float x, float y, float z) => rect.localEulerAngles = new Vector3(x, y, z);

    public static void SetSizeDeltaXY(this RectTransform rect, float x, float y) => rect.sizeDelta = new Vector2(x, y);

    /// <summary>
    /// Takes no z, unlike SetAnchoredPosition3DXYZ.
    /// </summary>
    public static void SetAnchoredPositionXY(this RectTransform rect, float x, float y) => rect.anchoredPosition = new Vector2(x, y);
}
