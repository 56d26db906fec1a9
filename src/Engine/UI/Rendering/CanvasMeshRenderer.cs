using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The renderer through which the render pipeline draws one camera-space or world-space canvas draw list: a root
/// canvas's own list, or the list of a nested canvas that overrides sorting. It sits hidden on that canvas's object
/// (so it culls and filters by the canvas's layer), is made, refilled each frame and removed by
/// <see cref="CanvasMeshUpdater"/>, and holds the list's vertices in root canvas space with one sub-mesh, one material
/// slot and one property block (texture and clip state) per draw call. It sorts by the list's sorting order and casts
/// no shadows. A screen-space camera canvas's list only shows to its own camera. Main thread.
/// </summary>
internal sealed class CanvasMeshRenderer : Renderer
{
    private readonly CanvasMeshBuffer buffer = new("UI canvas");
    private readonly MaterialPropertyBlock scratch = new();
    private Material[] materialScratch = [];
    private Matrix4x4 drawMatrix = Matrix4x4.Identity;
    private Transform? rootTransform;
    private IUICamera? onlyCamera;
    private bool hasDraws;
    private int blockSlots;

    public CanvasMeshRenderer()
    {
        shadowCastingMode = ShadowCastingMode.Off;
        receiveShadows = false;
        lightProbeUsage = LightProbeUsage.Off;
        reflectionProbeUsage = ReflectionProbeUsage.Off;
    }

    /// <summary>The canvas whose list this renderer draws; null for a copy that was made with its object and not yet taken up.</summary>
    internal Canvas? owner { get; set; }

    /// <summary>The update round that last filled this renderer; the updater removes renderers it did not fill.</summary>
    internal int fillStamp { get; set; }

    /// <summary>The mesh, when the list has something to draw.</summary>
    internal override Mesh? DrawMesh => hasDraws && owner is not null ? buffer.Mesh : null;

    /// <summary>A screen-space camera canvas's list shows to its own camera only.</summary>
    internal override bool IsVisibleTo(Camera camera) => onlyCamera is null || ReferenceEquals(onlyCamera, camera);

    internal override Matrix4x4 DrawMatrix => drawMatrix;

    private protected override Mesh? BoundsMesh => hasDraws ? buffer.Mesh : null;

    // The vertices are in the root canvas's space, also for a nested canvas's list.
    private protected override Transform BoundsTransform => rootTransform is { IsDestroyed: false } root ? root : transform;

    /// <summary>
    /// Takes <paramref name="list"/> over: mesh, materials, property blocks, matrix and sorting order. Throws
    /// <see cref="ArgumentException"/> or <see cref="InvalidOperationException"/> when the mesh cannot take the list;
    /// the renderer then draws nothing until a later fill succeeds.
    /// </summary>
    internal void Fill(CanvasDrawList list)
    {
        if (hasDraws && buffer.IsFilledFrom(list) && SlotsStillAlive(list.drawCalls))
            return;
        hasDraws = false;
        sortingOrder = list.sortingOrder;
        sortingLayerID = list.sortingLayerID;
        drawMatrix = list.localToWorld;
        onlyCamera = list.renderMode == RenderMode.ScreenSpaceCamera ? list.camera : null;
        var root = list.rootCanvas.transform;
        if (!ReferenceEquals(root, rootTransform))
        {
            rootTransform = root;
            InvalidateBounds();
        }
        var calls = list.drawCalls;
        if (calls.Count == 0 || list.vertices.Count == 0)
        {
            SetMaterials(0);
            return;
        }
        var mesh = buffer.Fill(list);
        mesh.bounds = VertexBounds(list.vertices);
        if (materialScratch.Length != calls.Count)
            materialScratch = new Material[calls.Count];
        for (var d = 0; d < calls.Count; d++)
        {
            var call = calls[d];
            // An empty slot is skipped by the pipeline, which keeps slot and sub-mesh numbers the same.
            materialScratch[d] = call.indexCount > 0 && IsAlive(call.material) ? call.material : null!;
            scratch.Clear();
            call.WriteProperties(scratch);
            SetPropertyBlock(scratch, d);
        }
        for (var d = calls.Count; d < blockSlots; d++)
            SetPropertyBlock(null, d);
        blockSlots = calls.Count;
        SetMaterials(calls.Count);
        hasDraws = true;
    }

    private protected override void OnRendererTeardown() => buffer.Release();

    // A reused list may name a material destroyed since; its slot must empty as a fill would empty it.
    private bool SlotsStillAlive(List<UIDrawCall> calls)
    {
        for (var d = 0; d < calls.Count; d++)
        {
            if (GetSharedMaterialAt(d) is { } material && !IsAlive(material))
                return false;
        }
        return true;
    }

    /// <summary>Makes the slots the first <paramref name="count"/> entries of the scratch array, copying only when they differ.</summary>
    private void SetMaterials(int count)
    {
        var same = MaterialCount == count;
        for (var i = 0; same && i < count; i++)
            same = ReferenceEquals(GetSharedMaterialAt(i), materialScratch[i]);
        if (same)
            return;
        sharedMaterials = count == materialScratch.Length ? materialScratch : materialScratch[..count];
    }

    private static Bounds VertexBounds(List<UIVertex> vertices)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v.position);
            max = Vector3.Max(max, v.position);
        }
        return new Bounds { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };
    }
}
