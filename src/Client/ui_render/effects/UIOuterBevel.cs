using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// An outer bevel round a UI text or image: three shadow copies and two highlight copies of the mesh, offset round it
/// by the direction and depth, drawn under the untouched mesh. Main thread.
/// </summary>
public sealed class UIOuterBevel : UIVertexEffect
{
    [SerializeField]
    private Color highlightColor = new(1f, 1f, 1f, 1f);

    [SerializeField]
    private Color shadowColor = new(0f, 0f, 0f, 1f);

    [SerializeField]
    private Vector2 bevelDirectionAndDepth = new(1f, 1f);

    [SerializeField]
    private bool useGraphicAlpha = true;

    public Color HighlightColor { get => highlightColor; set => SetColor(ref highlightColor, value); }

    public Color ShadowColor { get => shadowColor; set => SetColor(ref shadowColor, value); }

    public Vector2 BevelDirectionAndDepth { get => bevelDirectionAndDepth; set => SetVector(ref bevelDirectionAndDepth, value); }

    public bool UseGraphicAlpha { get => useGraphicAlpha; set => Set(ref useGraphicAlpha, value); }

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        var n = stream.Count;
        var d = bevelDirectionAndDepth;
        var shadow = UIEffectMath.ToColor32(shadowColor);
        var highlight = UIEffectMath.ToColor32(highlightColor);
        stream.Capacity = Math.Max(stream.Capacity, n * 6);
        CopyStep(stream, 0, n, 0.75f * d.X, -0.75f * d.Y, shadow, useGraphicAlpha);
        CopyStep(stream, n, 2 * n, d.X, 0.5f * d.Y, shadow, useGraphicAlpha);
        CopyStep(stream, 2 * n, 3 * n, -0.5f * d.X, -d.Y, shadow, useGraphicAlpha);
        CopyStep(stream, 3 * n, 4 * n, -d.X, 0.5f * d.Y, highlight, useGraphicAlpha);
        CopyStep(stream, 4 * n, 5 * n, -0.5f * d.X, d.Y, highlight, useGraphicAlpha);
        if (GetComponent<UIMaterialEffect>() is not null)
            ClearUV1(stream, 5 * n);
        return stream;
    }
}
