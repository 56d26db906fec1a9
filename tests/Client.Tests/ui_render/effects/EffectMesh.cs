using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.Effects;

/// <summary>
/// The mesh a graphic's rebuild hands its mesh modifiers, made the way the graphic makes it (a text's glyph quads from
/// its generator in canvas units, an image's rectangle quad), run through every modifier on the object in order, and
/// read back as a triangle stream. Main thread.
/// </summary>
internal static class EffectMesh
{
    public static List<UIVertex> Stream(Graphic graphic)
    {
        using var vh = new VertexHelper();
        if (graphic is Text text)
            FillText(text, vh);
        else
            FillQuad(graphic.rectTransform.rect, graphic.color, vh);
        var modifiers = new List<IMeshModifier>();
        graphic.GetComponents(modifiers);
        foreach (var modifier in modifiers)
            modifier.ModifyMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        return stream;
    }

    /// <summary>A text on the built-in font at <paramref name="size"/> pixels, upper-left aligned, in a rect of the given size.</summary>
    public static Text Text(GameObject go, string content, Vector2 rect, int size = 20)
    {
        var text = go.AddComponent<Text>();
        text.font = Resources.GetBuiltinResource<Font>("Arial.ttf");
        text.fontSize = size;
        text.alignment = TextAnchor.UpperLeft;
        text.rectTransform.sizeDelta = rect;
        text.text = content;
        return text;
    }

    private static void FillText(Text text, VertexHelper vh)
    {
        var generator = text.cachedTextGenerator;
        generator.Populate(text.text, text.GetGenerationSettings(text.rectTransform.rect.size));
        var quad = new UIVertex[4];
        for (var i = 0; i < generator.verts.Count; i++)
        {
            quad[i & 3] = generator.verts[i];
            if ((i & 3) == 3)
                vh.AddUIVertexQuad(quad);
        }
    }

    private static void FillQuad(Rect r, Color color, VertexHelper vh)
    {
        Color32 c = color;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
