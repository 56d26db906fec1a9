using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// An inner bevel on its graphic through the shared effect material: highlight and shadow colours offset along the
/// quad's texture axes, which each quad's vertices carry in their tangent. The bevel follows the component's enabled
/// state; its colours stay in the key while it is off. Main thread.
/// </summary>
public sealed class UIInnerBevel : UIMaterialEffectWriter, IMeshModifier
{
    [SerializeField]
    private Color highlightColor = new(1f, 1f, 1f, 1f);

    [SerializeField]
    private ColorModeEnum highlightColorMode = ColorModeEnum.Blend;

    [SerializeField]
    private Color shadowColor = new(0f, 0f, 0f, 1f);

    [SerializeField]
    private ColorModeEnum shadowColorMode = ColorModeEnum.Blend;

    [SerializeField]
    private Vector2 bevelDirectionAndDepth = new(1f, 1f);

    public Color HighlightColor
    {
        get => highlightColor;
        set
        {
            if (UIEffectMath.Approximately(highlightColor, value))
                return;
            highlightColor = value;
            Refresh();
        }
    }

    public ColorModeEnum HighlightColorMode
    {
        get => highlightColorMode;
        set
        {
            if (highlightColorMode == value)
                return;
            highlightColorMode = value;
            Refresh();
        }
    }

    public Color ShadowColor
    {
        get => shadowColor;
        set
        {
            if (UIEffectMath.Approximately(shadowColor, value))
                return;
            shadowColor = value;
            Refresh();
        }
    }

    public ColorModeEnum ShadowColorMode
    {
        get => shadowColorMode;
        set
        {
            if (shadowColorMode == value)
                return;
            shadowColorMode = value;
            Refresh();
        }
    }

    public Vector2 BevelDirectionAndDepth
    {
        get => bevelDirectionAndDepth;
        set
        {
            if (UIEffectMath.Approximately(bevelDirectionAndDepth, value))
                return;
            bevelDirectionAndDepth = value;
            Refresh();
        }
    }

    public override void Refresh() => Write(static (w, ref key) =>
    {
        var self = (UIInnerBevel)w;
        key.EnableInnerBevel = self.enabled;
        key.HighlightColor = self.highlightColor;
        key.HighlightColorMode = self.highlightColorMode;
        key.ShadowColor = self.shadowColor;
        key.ShadowColorMode = self.shadowColorMode;
        key.HighlightOffset = self.bevelDirectionAndDepth / 500f;
    });

    public void ModifyMesh(VertexHelper vh) => UIMeshEffects.ModifyStream(this, vh, static (_, list) =>
    {
        WriteBevelAxes(list);
        return list;
    });

    /// <summary>Per quad of six stream vertices: the texture axes go to the tangent, and an unset uv1 becomes (1, 1). A trailing partial group stays as it is.</summary>
    internal static void WriteBevelAxes(List<UIVertex> list)
    {
        for (var i = 0; i + 5 < list.Count; i += 6)
        {
            var u = Axis(list[i + 1].uv0 - list[i].uv0);
            var v = Axis(list[i + 1].uv0 - list[i + 2].uv0);
            var tangent = new Vector4(u.X, u.Y, v.X, v.Y);
            for (var k = i; k < i + 6; k++)
            {
                var vertex = list[k];
                vertex.tangent = tangent;
                if (vertex.uv1.LengthSquared() < UIEffectMath.Epsilon)
                    vertex.uv1 = new Vector4(1f, 1f, 0f, 0f);
                list[k] = vertex;
            }
        }
    }

    protected override void Awake() => Refresh();

    protected override void OnEnable()
    {
        UIMeshEffects.MarkVerticesDirty(this);
        Refresh();
    }

    protected override void OnDisable()
    {
        UIMeshEffects.MarkVerticesDirty(this);
        Refresh();
    }

    private static Vector2 Axis(Vector4 difference)
    {
        var length = difference.Length();
        if (length <= 1e-5f)
            return Vector2.Zero;
        var n = difference / length;
        return new Vector2(n.X, n.Y);
    }
}
