using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Widens the gaps between the characters of a UI text so that each line fills a width (the rect's, or
/// <c>fitWidth</c>); never narrows. A <c>skips</c> entry s lets character s of each line (counted from the end when
/// negative) add no gap after itself. Main thread.
/// </summary>
public sealed class UITextExpand : UIVertexEffect
{
    [SerializeField]
    private float fitWidth = -1f;

    [SerializeField]
    private int[]? skips;

    /// <summary>The width to fill; 0 or less takes the rect's width.</summary>
    internal float FitWidth { get => fitWidth; set => fitWidth = value; }

    internal int[]? Skips { get => skips; set => skips = value; }

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        if (GetComponent<Text>() is not { } text)
        {
            Debug.LogWarning("LetterSpacing: Missing Text component");
            return null;
        }
        if (transform is not RectTransform rect)
        {
            Debug.LogWarning("LetterSpacing: Missing RectTransform component");
            return null;
        }
        var width = fitWidth > 0f ? fitWidth : rect.rect.width;
        var extra = width - text.preferredWidth;
        if (extra < 0f)
            return null;
        var content = text.text;
        var gaps = content.Length - (skips?.Length ?? 0) - 1;
        if (gaps <= 0)
            return null;
        var fontSize = text.fontSize;
        var step = extra / gaps / fontSize;
        var a = AlignmentFactor(text.alignment);
        var quad = 0;
        var lineStart = 0;
        while (lineStart <= content.Length)
        {
            var lineEnd = content.IndexOf('\n', lineStart);
            if (lineEnd < 0)
                lineEnd = content.Length;
            var length = lineEnd - lineStart;
            var k = 0;
            for (var j = 0; j < length; j++)
            {
                var c = content[lineStart + j];
                // Only characters the generator draws have a quad: a tab moves nothing.
                if (c != '\t')
                {
                    if (quad * 6 + 6 > stream.Count)
                        return null;
                    var offset = fontSize * step * k - a * (fontSize * step * (length - 1));
                    for (var i = quad * 6; i < quad * 6 + 6; i++)
                    {
                        var v = stream[i];
                        v.position = new Vector3(v.position.X + offset, v.position.Y, v.position.Z);
                        stream[i] = v;
                    }
                    quad++;
                }
                if (!Skipped(j, length))
                    k++;
            }
            lineStart = lineEnd + 1;
        }
        return stream;
    }

    private bool Skipped(int index, int lineLength)
    {
        if (skips is null)
            return false;
        foreach (var s in skips)
        {
            if ((s < 0 ? lineLength - 1 + s : s) == index)
                return true;
        }
        return false;
    }
}
