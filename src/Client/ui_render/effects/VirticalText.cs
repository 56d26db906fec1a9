using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Sets a UI text in vertical columns: characters run down a column of as many steps as fit the rect's height, then
/// on in the next column, left to right or right to left; a line feed starts a new column. Works on the text's own
/// quads (four vertices each). Main thread.
/// </summary>
public sealed class VirticalText : BaseMeshEffect
{
    public enum PosType
    {
        leftToRight = 0,
        righTotLeft = 1,
    }

    [SerializeField]
    private float spacing = 1f;

    [SerializeField]
    private PosType orientation = PosType.leftToRight;

    private float lineSpacing;
    private float textSpacing;
    private float xOffset;
    private float yOffset;

    /// <summary>The character step as a multiple of the font size.</summary>
    internal float Spacing { get => spacing; set => spacing = value; }

    internal PosType Orientation { get => orientation; set => orientation = value; }

    /// <summary>The spacings and offsets of the last rebuild: line, character, x and y.</summary>
    internal (float line, float text, float x, float y) Metrics => (lineSpacing, textSpacing, xOffset, yOffset);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || GetComponent<Text>() is not { } text)
            return;
        var fontSize = text.fontSize;
        var size = ((RectTransform)transform).sizeDelta;
        lineSpacing = text.lineSpacing * fontSize;
        textSpacing = spacing * fontSize;
        xOffset = size.X / 2 - fontSize / 2;
        yOffset = size.Y / 2 - fontSize / 2;
        // A rect shorter than one step still holds one character per column.
        var capacity = Math.Max(1, (int)(size.Y / textSpacing));
        var content = text.text;
        int row = 0, line = 0, wrapColumns = 0, quad = 0;
        var v = default(UIVertex);
        for (var i = 0; i < content.Length; i++)
        {
            var c = content[i];
            if (c == '\n')
            {
                var columnJustFilled = row > 0 && row % capacity == 0 && i > 0 && content[i - 1] != '\n';
                if (!columnJustFilled)
                {
                    wrapColumns += row / capacity;
                    line++;
                    row = 0;
                }
                continue;
            }
            // Tabs have no quad of their own.
            if (c == '\t')
                continue;
            if (quad * 4 + 3 >= vh.currentVertCount)
                return;
            var column = line + wrapColumns + row / capacity;
            var r = row % capacity;
            var y = yOffset - r * textSpacing;
            var x = orientation == PosType.leftToRight ? column * lineSpacing - xOffset : xOffset - column * lineSpacing;
            vh.PopulateUIVertex(ref v, quad * 4);
            var first = v.position;
            vh.PopulateUIVertex(ref v, quad * 4 + 2);
            var centre = (first + v.position) / 2f;
            var move = new Vector3(x - centre.X, y - centre.Y, -centre.Z);
            for (var k = quad * 4; k < quad * 4 + 4; k++)
            {
                vh.PopulateUIVertex(ref v, k);
                v.position += move;
                vh.SetUIVertex(v, k);
            }
            quad++;
            row++;
        }
    }
}
