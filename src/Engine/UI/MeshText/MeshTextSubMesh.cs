using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The glyphs of a mesh text that come from another atlas (a fallback font's, or a later page): a child object with its
/// own canvas renderer, placed over the text so its vertices share the text's local space. Made by the text, reused,
/// hidden when the text has none for it. Main thread.
/// </summary>
public sealed class MeshTextSubMesh : MonoBehaviour
{
    private CanvasRenderer? m_Renderer;
    private Material? m_MaskMaterial;
    private Material? m_Material;

    /// <summary>The font whose atlas this sub-mesh draws.</summary>
    public SdfFont? font { get; private set; }

    public int page { get; private set; }

    /// <summary>The sprite sheet whose inline sprites this sub-mesh draws (then <see cref="font"/> is null).</summary>
    public SdfSpriteSheet? spriteSheet { get; private set; }

    /// <summary>The mesh of the last build (the text's layout owns it).</summary>
    public MeshTextMesh? mesh { get; private set; }

    /// <summary>The material drawn with (the font's, or its stencil variant under a mask).</summary>
    public Material? material => m_MaskMaterial ?? m_Material;

    public CanvasRenderer canvasRenderer => m_Renderer!;

    internal static MeshTextSubMesh Create(MeshText owner, int index)
    {
        var go = new GameObject($"{owner.name} SubMesh {index}") { hideFlags = HideFlags.DontSave };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(owner.transform, false);
        var sub = go.AddComponent<MeshTextSubMesh>();
        sub.m_Renderer = go.AddComponent<CanvasRenderer>();
        sub.Place(owner.rectTransform);
        return sub;
    }

    internal void Show(MeshTextMesh data, int stencilBits)
    {
        mesh = data;
        font = data.font;
        page = data.page;
        spriteSheet = data.spriteSheet;
        if (!gameObject.activeSelf)
            gameObject.SetActive(true);
        Place((RectTransform)transform.parent!);
        m_Renderer!.SetVertices(data.vertices, data.triangles);
        SetMaterial(data.Material, stencilBits);
    }

    internal void SetMaterial(Material baseMaterial, int stencilBits)
    {
        m_Material = baseMaterial;
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = stencilBits > 0
            ? StencilMaterial.Add(baseMaterial, stencilBits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, stencilBits, 0)
            : null;
        m_Renderer!.materialCount = 1;
        m_Renderer.SetMaterial(material, 0);
        if (mesh?.Texture is { } texture)
            m_Renderer.SetTexture(texture);
    }

    internal void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect)
            m_Renderer!.EnableRectClipping(clipRect);
        else
            m_Renderer!.DisableRectClipping();
    }

    internal void Hide()
    {
        mesh = null;
        if (!IsAlive(this))
            return;
        m_Renderer?.Clear();
        if (gameObject.activeSelf)
            gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        base.OnDestroy();
    }

    /// <summary>Same rectangle and pivot as the text, no offset: the text's local space is this object's.</summary>
    private void Place(RectTransform parent)
    {
        var rect = (RectTransform)transform;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = parent.pivot;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        rect.localRotation = Quaternion.Identity;
        rect.localScale = Vector3.One;
    }
}
