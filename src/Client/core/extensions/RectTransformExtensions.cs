using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>World centre of a rect transform: the midpoint of its bottom-left and top-right world corners. Main thread.</summary>
public static class RectTransformExtensions
{
    // Shared because callers are on the main thread only.
    private static readonly Vector3[] corners = new Vector3[4];

    public static Vector3 GetWorldCenter(this RectTransform rectTransform)
    {
        rectTransform.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    public static float GetWorldCenterX(this RectTransform rectTransform) => rectTransform.GetWorldCenter().X;

    public static float GetWorldCenterY(this RectTransform rectTransform) => rectTransform.GetWorldCenter().Y;

    public static float GetWorldCenterZ(this RectTransform rectTransform) => rectTransform.GetWorldCenter().Z;
}
