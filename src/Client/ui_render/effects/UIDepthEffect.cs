/*
 * Builds the depth by rewriting the text's vertex stream. Modify picks the source glyphs, either
 * the tail of the stream copied into the reused working list or the stream itself, and sends them
 * through four steps that grow the list block by block. When perspective is on, Spread bends each
 * block against the bounds Modify measured beforehand. The coloured blocks end up ahead of the
 * face, so they draw beneath it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// A stacked extrusion under a UI text: four copies of its glyphs stepped along the direction and depth in the effect
/// colour, optionally spread in perspective, drawn under the whole incoming mesh. By default only the text's own
/// glyphs (the last quads of the stream, after copies earlier effects put in front) make depth. Main thread.
/// </summary>
public sealed class UIDepthEffect : UIVertexEffect
{
    /// <summary>
    /// Shares of the full offset, one per copy: (-1, 1) gives offsets from (-0.25, 0.25) to (-1,
    /// 1). The literals 5 and 4 in Modify assume four entries, so change them together.
    /// </summary>
    private static readonly float[] factors = [0.25f, 0.5f, 0.75f, 1f];

    [SerializeField]
    private Color effectColor = new(0f, 0f, 0f, 1f);

    [SerializeField]
    private Vector2 directionAndDepth = new(-1f, 1f);

    [SerializeField]
    private Vector2 depthPerspectiveStrength = Vector2.Zero;

    [SerializeField]
    private bool onlyInitialCharactersGenerateDepth = true;

    [SerializeField]
    private bool useGraphicAlpha = true;

    /// <summary>
    /// Modify returns this list itself in the default mode, so its contents last only until the
    /// next call clears it.
    /// </summary>
    private readonly List<UIVertex> working = [];
    private Vector2 overallTextSize;
    private Vector2 topLeftPos;
    private Vector2 bottomRightPos;

    public Color EffectColor { get => effectColor; set => SetColor(ref effectColor, value); }

    public Vector2 DirectionAndDepth { get => directionAndDepth; set => SetVector(ref directionAndDepth, value); }

    public Vector2 DepthPerspectiveStrength { get => depthPerspectiveStrength; set => SetVector(ref depthPerspectiveStrength, value); }

    public bool OnlyInitialCharactersGenerateDepth { get => onlyInitialCharactersGenerateDepth; set => Set(ref onlyInitialCharactersGenerateDepth, value); }

    public bool UseGraphicAlpha { get => useGraphicAlpha; set => Set(ref useGraphicAlpha, value); }

    /// <summary>The lower-right corner of the glyphs at the last perspective rebuild.</summary>
    internal Vector2 BottomRightPos => bottomRightPos;

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        var list = stream;
        var own = 0;
        if (onlyInitialCharactersGenerateDepth)
        {
            if (GetComponent<Text>() is not { } text)
                return null;
            // Six vertices per visible glyph; the minimum keeps the copy loop from starting below
            // index 0 when the stream is shorter.
            own = Math.Min(text.cachedTextGenerator.characterCountVisible * 6, stream.Count);
            working.Clear();
            for (var i = stream.Count - own; i < stream.Count; i++)
                working.Add(stream[i]);
            list = working;
        }
        if (list.Count == 0)
            return null;
        var strength = depthPerspectiveStrength;
        var perspective = strength != Vector2.Zero;
        if (perspective)
        {
            UIMeshEffects.Bounds(list, out var minX, out var maxX, out var minY, out var maxY);
            topLeftPos = new Vector2(minX, maxY);
            bottomRightPos = new Vector2(maxX, minY);
            overallTextSize = new Vector2(maxX - minX, maxY - minY);
        }
        var m = list.Count;
        var color = UIEffectMath.ToColor32(effectColor);
        list.Capacity = Math.Max(list.Capacity, m * 5 + (onlyInitialCharactersGenerateDepth ? stream.Count : 0));
        for (var step = 0; step < factors.Length; step++)
        {
            var f = factors[step];
            // With two glyphs m is 12 and the blocks start at 0, 12, 24 and 36. Each pass relies
            // on CopyStep leaving unmoved glyphs at the end for the next one, so offsets do not
            // add up.
            var start = step * m;
            CopyStep(list, start, start + m, directionAndDepth.X * f, directionAndDepth.Y * f, color, useGraphicAlpha);
            if (perspective)
                Spread(list, start, start + m, f);
        }
        if (onlyInitialCharactersGenerateDepth)
        {
            // The unmoved glyphs at the tail are also the last quads of the stream, so they go
            // before the stream is appended; otherwise they would be drawn twice.
            list.RemoveRange(list.Count - own, own);
            list.AddRange(stream);
        }
        if (GetComponent<UIMaterialEffect>() is not null)
            ClearUV1(list, 4 * m);
        return list;
    }

    /// <summary>
    /// Positive strength draws a block towards the centre: at strength 8 and f 0.5, a vertex at
    /// ratio 1 moves left by 8 × 0.5 × 0.5 = 2, and one at ratio 0 moves right by 2.
    /// </summary>
    private void Spread(List<UIVertex> list, int start, int end, float f)
    {
        var strength = depthPerspectiveStrength;
        for (var i = start; i < end; i++)
        {
            var v = list[i];
            var p = v.position;
            if (strength.X != 0f)
                p.X -= strength.X * f * ((p.X - topLeftPos.X) / overallTextSize.X - 0.5f);
            if (strength.Y != 0f)
                p.Y += strength.Y * f * ((topLeftPos.Y - p.Y) / overallTextSize.Y - 0.5f);
            v.position = p;
            list[i] = v;
        }
    }
}
