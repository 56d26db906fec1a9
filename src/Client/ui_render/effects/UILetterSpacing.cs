using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Letter spacing for a UI text that keeps each line at its alignment: glyph n of a line moves by n × spacing × font
/// size, the line shifted back by its alignment. Rich-text tags take no space. Main thread.
/// </summary>
public sealed partial class UILetterSpacing : UIVertexEffect
{
    [SerializeField]
    private float spacing;

    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    [GeneratedRegex("<b>|</b>|<i>|</i>|<size=.*?>|</size>|<color=.*?>|</color>|<material=.*?>|</material>")]
    private static partial Regex Tags();

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        if (GetComponent<Text>() is not { } text)
        {
            Debug.LogWarning("LetterSpacing: Missing Text component");
            return null;
        }
        var content = text.text;
        var generator = text.cachedTextGenerator;
        var lines = generator.lines;
        var letterOffset = spacing * text.fontSize;
        var a = AlignmentFactor(text.alignment);
        var rich = text.supportRichText;
        var glyph = 0;
        for (var l = 0; l < lines.Count; l++)
        {
            var start = Math.Min(lines[l].startCharIdx, content.Length);
            var end = l + 1 < lines.Count ? Math.Min(lines[l + 1].startCharIdx, content.Length) : content.Length;
            var line = content[start..end];
            var matches = rich ? Tags().Matches(line) : null;
            var lineLength = line.Length;
            if (matches is not null)
            {
                foreach (Match m in matches)
                    lineLength -= m.Length;
            }
            var trailing = line.EndsWith(' ') || line.EndsWith('\n') ? 1 : 0;
            var lineOffset = a * letterOffset * (trailing - (lineLength - 1));
            var n = 0;
            var next = 0;
            for (var j = 0; j < line.Length; j++)
            {
                if (matches is not null && next < matches.Count && matches[next].Index == j)
                {
                    // A paired tag has no quad and takes no place.
                    j += matches[next].Length - 1;
                    next++;
                    continue;
                }
                // Line feeds and tabs have no quad.
                if (line[j] is '\n' or '\t')
                    continue;
                if (glyph * 6 + 5 >= stream.Count)
                    return stream;
                var offset = lineOffset + letterOffset * n;
                for (var i = glyph * 6; i < glyph * 6 + 6; i++)
                {
                    var v = stream[i];
                    v.position = new Vector3(v.position.X + offset, v.position.Y, v.position.Z);
                    stream[i] = v;
                }
                glyph++;
                n++;
            }
        }
        return stream;
    }
}
