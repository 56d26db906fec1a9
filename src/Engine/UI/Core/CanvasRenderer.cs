using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// What one UI element hands to its canvas for drawing: its mesh (UI vertices and triangle indices in the element's
/// local space), a tint, its materials and texture, the clip rectangle from rectangular masks, whether it is culled, and
/// the materials to draw again after its children (stencil masks). The canvas turns these into its draw list. The
/// renderer keeps its own copies of what it is given; every change that can alter the list raises
/// <see cref="UISystem.DrawVersion"/>, so an unchanged canvas keeps last frame's list. Main thread.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasRenderer : Component
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();
    private Material?[] materials = [];
    private Material?[] popMaterials = [];
    private Color color = Color.white;
    private bool cullValue;
    private bool cullTransparentMeshValue;
    private bool hasPopInstructionValue;
    private Texture? textureValue;
    private Texture? alphaTextureValue;
    private Vector2 clippingSoftnessValue;
    private int inheritedVersion = -1;
    private float inheritedAlpha = 1f;

    // Draw-list cache: this renderer's vertices in its root canvas's space, rebuilt when the mesh, tint or placement changes.
    internal UIVertex[] canvasVertices = [];
    internal int canvasVertexCount;
    internal int canvasMeshVersion = -1;
    internal Matrix4x4 canvasMatrix;
    internal Color32 canvasTint;
    internal Vector2 canvasMin;
    internal Vector2 canvasMax;

    /// <summary>Grows whenever the mesh changes; the draw list rebuilds its copy then.</summary>
    internal int meshVersion { get; private set; }

    /// <summary>Number of mesh rebuilds handed to this renderer, for tests and benchmarks.</summary>
    internal int meshUpdateCount { get; private set; }

    // Concrete lists for the draw-list builder, which copies them in bulk every frame; only it reads them.
    internal List<UIVertex> Vertices => vertices;

    internal List<int> Indices => indices;

    /// <summary>Skip this element when drawing (set by clipping when it lies wholly outside its mask).</summary>
    public bool cull
    {
        get => cullValue;
        set => Set(ref cullValue, value);
    }

    /// <summary>Skip the element while its inherited alpha is 0.</summary>
    public bool cullTransparentMesh
    {
        get => cullTransparentMeshValue;
        set => Set(ref cullTransparentMeshValue, value);
    }

    /// <summary>Draw <see cref="GetPopMaterial"/> materials after this element's children (stencil masks restore the stencil so).</summary>
    public bool hasPopInstruction
    {
        get => hasPopInstructionValue;
        set => Set(ref hasPopInstructionValue, value);
    }

    public int materialCount
    {
        get => materials.Length;
        set
        {
            var count = Math.Max(0, value);
            if (count == materials.Length)
                return;
            Array.Resize(ref materials, count);
            Changed();
        }
    }

    public int popMaterialCount
    {
        get => popMaterials.Length;
        set
        {
            var count = Math.Max(0, value);
            if (count == popMaterials.Length)
                return;
            Array.Resize(ref popMaterials, count);
            Changed();
        }
    }

    /// <summary>The texture the element's material draws (its main texture).</summary>
    public Texture? texture => textureValue;

    /// <summary>A separate alpha texture, for textures whose alpha lives apart.</summary>
    public Texture? alphaTexture => alphaTextureValue;

    /// <summary>True while a clip rectangle is in force.</summary>
    public bool hasRectClipping { get; private set; }

    /// <summary>The clip rectangle in the root canvas's local space.</summary>
    public Rect clipRect { get; private set; }

    /// <summary>Soft edge of the clip rectangle, in canvas units.</summary>
    public Vector2 clippingSoftness
    {
        get => clippingSoftnessValue;
        set => Set(ref clippingSoftnessValue, value);
    }

    /// <summary>Position of this element in its canvas's draw order (from the last draw list built); -1 when not drawn.</summary>
    public int absoluteDepth { get; internal set; } = -1;

    /// <summary>Depth among the elements drawn under the same nested canvas.</summary>
    public int relativeDepth { get; internal set; } = -1;

    /// <summary>True when the element moved since the last draw list was built.</summary>
    public bool hasMoved { get; internal set; }

    public void SetColor(Color value) => Set(ref color, value);

    public Color GetColor() => color;

    public void SetAlpha(float alpha) => Set(ref color, new Color(color.r, color.g, color.b, alpha));

    public float GetAlpha() => color.a;

    /// <summary>The element's alpha times the alphas of the canvas groups above it (stopping at one that ignores its parents).</summary>
    public float GetInheritedAlpha()
    {
        if (inheritedVersion != UISystem.GroupVersion)
        {
            inheritedAlpha = ComputeGroupAlpha();
            inheritedVersion = UISystem.GroupVersion;
        }
        return inheritedAlpha * color.a;
    }

    public void SetMaterial(Material? material, int index)
    {
        if ((uint)index >= (uint)materials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"Material index {index} is outside the renderer's {materials.Length} materials.");
        SetSlot(materials, index, material);
    }

    /// <summary>One material with its texture.</summary>
    public void SetMaterial(Material? material, Texture? texture)
    {
        materialCount = Math.Max(1, materialCount);
        SetSlot(materials, 0, material);
        SetTexture(texture);
    }

    public Material? GetMaterial() => GetMaterial(0);

    public Material? GetMaterial(int index) => (uint)index < (uint)materials.Length ? materials[index] : null;

    public void SetPopMaterial(Material? material, int index)
    {
        if ((uint)index >= (uint)popMaterials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"Pop material index {index} is outside the renderer's {popMaterials.Length} pop materials.");
        SetSlot(popMaterials, index, material);
    }

    public Material? GetPopMaterial(int index) => (uint)index < (uint)popMaterials.Length ? popMaterials[index] : null;

    public void SetTexture(Texture? value) => SetReference(ref textureValue, value);

    public void SetAlphaTexture(Texture? value) => SetReference(ref alphaTextureValue, value);

    /// <summary>Clips the element to <paramref name="rect"/>, given in the root canvas's local space.</summary>
    public void EnableRectClipping(Rect rect)
    {
        if (hasRectClipping && clipRect == rect)
            return;
        hasRectClipping = true;
        clipRect = rect;
        Changed();
    }

    public void DisableRectClipping()
    {
        if (!hasRectClipping && clipRect == default)
            return;
        hasRectClipping = false;
        clipRect = default;
        Changed();
    }

    /// <summary>Takes a copy of a mesh: positions, colours, the first two uv sets, normals, tangents and the triangles of submesh 0.</summary>
    public void SetMesh(Mesh? mesh)
    {
        vertices.Clear();
        indices.Clear();
        if (mesh is not null)
        {
            var positions = mesh.vertices;
            var colors = mesh.colors32;
            var uv0 = mesh.uv;
            var uv1 = mesh.uv2;
            var normals = mesh.normals;
            var tangents = mesh.tangents;
            for (var i = 0; i < positions.Length; i++)
            {
                var v = UIVertex.simpleVert;
                v.position = positions[i];
                if (i < colors.Length)
                    v.color = colors[i];
                if (i < uv0.Length)
                    v.uv0 = new Vector4(uv0[i], 0f, 0f);
                if (i < uv1.Length)
                    v.uv1 = new Vector4(uv1[i], 0f, 0f);
                if (i < normals.Length)
                    v.normal = normals[i];
                if (i < tangents.Length)
                    v.tangent = tangents[i];
                vertices.Add(v);
            }
            if (mesh.subMeshCount > 0)
                indices.AddRange(mesh.GetIndices(0));
        }
        MeshChanged();
    }

    /// <summary>Takes a copy of generated vertices and triangle indices (the graphic rebuild path).</summary>
    internal void SetVertices(List<UIVertex> newVertices, List<int> newIndices)
    {
        vertices.Clear();
        vertices.AddRange(newVertices);
        indices.Clear();
        indices.AddRange(newIndices);
        MeshChanged();
    }

    /// <summary>Drops the mesh; the element draws nothing until it gets a new one.</summary>
    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        MeshChanged();
    }

    private void MeshChanged()
    {
        meshVersion++;
        meshUpdateCount++;
        Changed();
    }

    // Appearing and leaving change what the walk finds on the object.
    internal override void EngineAwake() => Changed();

    internal override void EngineOnTeardown() => Changed();

    // Only the canvas that drew this element builds again.
    private void Changed() => UISystem.DrawChanged(AttachedGameObject?.transform.drawnByCanvas);

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        Changed();
    }

    private void SetReference<T>(ref T? field, T? value) where T : class
    {
        if (ReferenceEquals(field, value))
            return;
        field = value;
        Changed();
    }

    private void SetSlot(Material?[] slots, int index, Material? material)
    {
        if (ReferenceEquals(slots[index], material))
            return;
        slots[index] = material;
        Changed();
    }

    private float ComputeGroupAlpha()
    {
        var alpha = 1f;
        for (var t = transform; t is not null; t = t.parent)
        {
            var group = t.gameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.enabled)
            {
                alpha *= group.alpha;
                if (group.ignoreParentGroups)
                    break;
            }
        }
        return alpha;
    }
}
