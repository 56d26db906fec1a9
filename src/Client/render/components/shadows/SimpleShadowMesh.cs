using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Vorlune;

/// <summary>
/// The blob shadows of one material as one mesh: 4 vertices per slot, a quad per visible member, rebuilt only in frames
/// in which a member changed. Runs after the shadows' own update (late in the frame). Main thread.
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public sealed class SimpleShadowMesh : MonoBehaviour
{
    private const int InitialCapacity = 32;

    private MeshRenderer? meshRenderer;
    private Material? shadowMaterial;
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private Vector2[] uvs = [];
    private int[] triangles = [];
    private readonly LinkedList<SimpleShadow> shadows = new();
    private int shadowCapacity;
    private bool dirty;

    public Material? ShadowMaterial
    {
        get => shadowMaterial;
        set
        {
            if (ReferenceEquals(shadowMaterial, value))
                return;
            shadowMaterial = value;
            if (meshRenderer is not null)
                meshRenderer.sharedMaterial = value;
        }
    }

    /// <summary>Slots the vertex arrays hold.</summary>
    public int ShadowCapacity => shadowCapacity;

    /// <summary>Member shadows, visible or not.</summary>
    public int ShadowCount => shadows.Count;

    /// <summary>Quads in the mesh: the visible members at the last rebuild.</summary>
    public int VisibleCount => triangles.Length / 6;

    /// <summary>The mesh drawn ("Shadow Mesh").</summary>
    public Mesh? Mesh => mesh;

    /// <summary>Counts rebuilds, for tests and diagnostics.</summary>
    public int RebuildCount { get; private set; }

    protected override void Awake()
    {
        mesh = QuadMeshes.TakeMesh(GetComponent<MeshFilter>()!, "Shadow Mesh");
        MakeSureMeshCapacity(InitialCapacity);
        meshRenderer = GetComponent<MeshRenderer>()!;
        meshRenderer.shadowCastingMode = ShadowCastingMode.Off;
        meshRenderer.receiveShadows = false;
        meshRenderer.lightProbeUsage = LightProbeUsage.Off;
        meshRenderer.sharedMaterial = shadowMaterial;
    }

    protected override void OnDestroy()
    {
        if (mesh is not null)
            Destroy(mesh);
    }

    public LinkedListNode<SimpleShadow> AddShadow(SimpleShadow shadow)
    {
        dirty = true;
        return shadows.AddLast(shadow);
    }

    public void RemoveShadow(LinkedListNode<SimpleShadow> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.List != shadows)
            return;
        shadows.Remove(node);
        dirty = true;
    }

    /// <summary>Grows the slot arrays to at least <paramref name="count"/> slots (doubling at least); never shrinks.</summary>
    public void MakeSureMeshCapacity(int count)
    {
        if (shadowCapacity >= count)
            return;
        shadowCapacity = Math.Max(count, shadowCapacity * 2);
        vertices = new Vector3[shadowCapacity * 4];
        uvs = new Vector2[shadowCapacity * 4];
        dirty = true;
    }

    protected override void LateUpdate()
    {
        MakeSureMeshCapacity(shadows.Count);
        if (!dirty && !AnyMemberDirty())
            return;
        var visible = 0;
        for (var node = shadows.First; node is not null; node = node.Next)
        {
            var shadow = node.Value;
            if (shadow.Visible)
                shadow.UpdateShadowMesh(vertices, uvs, visible++);
            shadow.Dirty = false;
        }
        mesh!.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        if (triangles.Length != visible * 6)
            triangles = new int[visible * 6];
        for (var q = 0; q < visible; q++)
            QuadMeshes.WriteQuad(triangles, q);
        mesh.SetTriangles(triangles, 0, false);
        mesh.RecalculateBounds();
        dirty = false;
        RebuildCount++;
    }

    private bool AnyMemberDirty()
    {
        for (var node = shadows.First; node is not null; node = node.Next)
            if (node.Value.Dirty)
                return true;
        return false;
    }
}
