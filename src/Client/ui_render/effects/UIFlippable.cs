/*
 * Mirrors each vertex of a graphic in place when its mesh is rebuilt; the two setters mark the
 * vertices dirty so that a changed flag leads to a new ModifyMesh pass.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>Flips a UI graphic about the centre of its rectangle, horizontally and/or vertically, on every rebuild. Main thread.</summary>
public sealed class UIFlippable : BaseMeshEffect
{
    [SerializeField]
    private bool horizontal;

    [SerializeField]
    private bool veritical;

    public bool Horizontal
    {
        get => horizontal;
        set
        {
            horizontal = value;
            graphic?.SetVerticesDirty();
        }
    }

    public bool Vertical
    {
        get => veritical;
        set
        {
            veritical = value;
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        // The rectangle is in local space around the pivot, so its centre is (0, 0) only for a
        // centred pivot. With the centre at x = 50, a vertex at 30 goes to 2 × 50 - 30 = 70.
        var c = ((RectTransform)transform).rect.center;
        var v = default(UIVertex);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var p = v.position;
            v.position = new Vector3(horizontal ? 2f * c.X - p.X : p.X, veritical ? 2f * c.Y - p.Y : p.Y, p.Z);
            vh.SetUIVertex(v, i);
        }
    }
}
