namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material per sub-mesh. Main thread.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;
    private bool filterLooked;

    /// <summary>Extra vertex channels (a second colour set, baked data) drawn together with the filter's mesh.</summary>
    [SerializeField]
    public Mesh? additionalVertexStreams { get; set; }

    /// <summary>The filter's shared mesh, or null without a filter.</summary>
    internal override Mesh? DrawMesh => Filter?.sharedMesh;

    private protected override Mesh? BoundsMesh => Filter?.sharedMesh;

    private MeshFilter? Filter
    {
        get
        {
            if (!filterLooked || (filter is not null && filter.IsDestroyed))
            {
                filter = AttachedGameObject?.GetComponent<MeshFilter>();
                filterLooked = true;
            }
            return filter;
        }
    }

    /// <summary>Called by a filter on this object when it is made or destroyed.</summary>
    internal void ForgetFilter()
    {
        filter = null;
        filterLooked = false;
    }
}
