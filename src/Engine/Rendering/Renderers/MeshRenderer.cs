namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material per sub-mesh. Main thread.</summary>
public sealed class MeshRenderer : Renderer
{
    // The filter tells this renderer when its mesh changes, so the culling loop reads a field instead of looking.
    private Mesh? filterMesh;
    private bool filterLooked;

    /// <summary>Extra vertex channels (a second colour set, baked data) drawn together with the filter's mesh.</summary>
    [SerializeField]
    public Mesh? additionalVertexStreams { get; set; }

    /// <summary>The filter's shared mesh; null without a filter or when the mesh was destroyed.</summary>
    internal override Mesh? DrawMesh
    {
        get
        {
            if (!filterLooked)
                LookForFilter();
            return filterMesh is { IsDestroyed: false } mesh ? mesh : null;
        }
    }

    private protected override Mesh? BoundsMesh => DrawMesh;

    /// <summary>Called by a filter on this object when it is made, destroyed or given another mesh.</summary>
    internal void ForgetFilter()
    {
        filterMesh = null;
        filterLooked = false;
        InvalidateBounds();
    }

    private void LookForFilter()
    {
        filterMesh = AttachedGameObject?.GetComponent<MeshFilter>()?.sharedMesh;
        filterLooked = true;
    }
}
