using System.Numerics;

namespace Engine.UI;

/// <summary>A texture drawn into the rectangle, showing the part given by <see cref="uvRect"/> (normalised). Main thread.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField]
    private Texture? m_Texture;

    [SerializeField]
    private Rect m_UVRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture shown; the material's (or white) when none.</summary>
    public override Texture mainTexture
    {
        get
        {
            if (m_Texture is not null && IsAlive(m_Texture))
                return m_Texture;
            if (m_Material is not null && IsAlive(m_Material) && m_Material.mainTexture is { } t)
                return t;
            return Texture2D.whiteTexture;
        }
    }

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value))
                return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value)
                return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Sizes the rectangle to the texture's pixels times the uv rectangle (anchors collapsed to the lower one).</summary>
    public override void SetNativeSize()
    {
        var tex = mainTexture;
        if (tex is null)
            return;
        var w = MathF.Round(tex.width * m_UVRect.width);
        var h = MathF.Round(tex.height * m_UVRect.height);
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(w, h);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (mainTexture is null)
            return;
        var r = GetPixelAdjustedRect();
        var v = new Vector4(r.x, r.y, r.x + r.width, r.y + r.height);
        Color32 c = color;
        var uv = m_UVRect;
        vh.AddVert(new Vector3(v.X, v.Y, 0f), c, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(v.X, v.W, 0f), c, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(v.Z, v.W, 0f), c, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(v.Z, v.Y, 0f), c, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
