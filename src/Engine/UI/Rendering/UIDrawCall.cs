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
    Vector2 clipSoftness)
{
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int clipRectId = Shader.PropertyToID("_ClipRect");
    private static readonly int useClipRectId = Shader.PropertyToID("_UseClipRect");
    private static readonly int softnessId = Shader.PropertyToID("_UIMaskSoftness");

    /// <summary>Writes the draw's texture ("_MainTex", white without one) and clip state into <paramref name="block"/>.</summary>
    internal void WriteProperties(MaterialPropertyBlock block)
    {
        block.SetTexture(mainTexId, texture ?? Texture2D.whiteTexture);
        block.SetFloat(useClipRectId, useClipRect ? 1f : 0f);
        if (!useClipRect)
            return;
        block.SetVector(clipRectId, new Vector4(clipRect.xMin, clipRect.yMin, clipRect.xMax, clipRect.yMax));
        block.SetVector(softnessId, new Vector4(clipSoftness.X, clipSoftness.Y, 0f, 0f));
    }
}
