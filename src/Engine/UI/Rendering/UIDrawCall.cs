using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One draw of a canvas draw list: a material and texture over a range of the list's index buffer, with the clip
/// rectangle (in the root canvas's local space) the shader's "_ClipRect" (as xMin, yMin, xMax, yMax), "_UseClipRect" and
/// "_UIMaskSoftness" receive.
/// </summary>
public readonly record struct UIDrawCall(
    Material material,
    Texture? texture,
    Texture? alphaTexture,
    int indexStart,
    int indexCount,
    bool useClipRect,
    Rect clipRect,
    Vector2 clipSoftness);
