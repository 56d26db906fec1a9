using System.Numerics;

namespace Engine.UI;

/// <summary>An element a rectangular mask clips: it takes a clip rectangle, softness and cull decision.</summary>
public interface IClippable
{
    GameObject gameObject { get; }

    RectTransform rectTransform { get; }

    /// <summary>The element's mask may have changed (parent or activity changes): find it again.</summary>
    void RecalculateClipping();

    /// <summary>Culls the element when it lies wholly outside <paramref name="clipRect"/> (root canvas space).</summary>
    void Cull(Rect clipRect, bool validRect);

    /// <summary>The clip rectangle in root canvas space; an invalid one switches clipping off.</summary>
    void SetClipRect(Rect value, bool validRect);

    void SetClipSoftness(Vector2 clipSoftness);
}
