using System.Numerics;

namespace Engine.Assets.Building;

/// <summary>A sprite cut from an imported texture; stored with the texture as a sub-asset.</summary>
public sealed class SpriteImport
{
    public string name = string.Empty;

    /// <summary>Rectangle in pixels, origin at the image's lower left corner; empty means the whole image.</summary>
    public Rect rect;

    /// <summary>Pivot relative to the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public float pixelsPerUnit = 100f;

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border;
}
