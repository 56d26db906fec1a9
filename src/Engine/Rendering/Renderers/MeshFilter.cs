namespace Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws. Main thread.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? meshValue;
    private Mesh? ownedInstance;

    public MeshFilter()
    {
        // A renderer that looked for a filter before this one existed must look again.
        NotifyRenderer();
    }

    /// <summary>The mesh, shared with whoever else uses it.</summary>
    [SerializeField]
    public Mesh? sharedMesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            NotifyRenderer();
        }
    }

    /// <summary>
    /// This filter's own copy of the mesh: the first read copies the shared mesh (left as it is) and puts the copy in its
    /// place; later reads return the same copy. The copy dies with the filter. Setting assigns <see cref="sharedMesh"/>.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (!IsAlive(meshValue))
                return null;
            if (ReferenceEquals(meshValue, ownedInstance))
                return meshValue;
            var copy = new Mesh { name = meshValue.name + " Instance" };
            meshValue.CopyDataTo(copy);
            if (ownedInstance is not null)
                Destroy(ownedInstance);
            ownedInstance = copy;
            meshValue = copy;
            NotifyRenderer();
            return copy;
        }
        set => sharedMesh = value;
    }

    internal override void EngineOnTeardown()
    {
        NotifyRenderer();
        DestroyImmediate(ownedInstance);
        ownedInstance = null;
    }

    private void NotifyRenderer() => AttachedGameObject?.GetComponent<MeshRenderer>()?.ForgetFilter();
}
