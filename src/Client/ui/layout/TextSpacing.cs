using Engine;
using System.Numerics;
using Engine.UI;

/// <summary>Spreads the characters of the text on its object: each one moves right by the spacing times the characters before it. Main thread.</summary>
public sealed class TextSpacing : BaseMeshEffect
{
    /// <summary>Extra advance per character, in the text's local units.</summary>
    public float _textSpacing = 1f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0)
            return;
        // Four corners a character quad; quad n moves by n times the spacing.
        var vertex = default(UIVertex);
        for (var i = 4; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            vertex.position += new Vector3(_textSpacing * (i / 4), 0f, 0f);
            vh.SetUIVertex(vertex, i);
        }
    }
}
