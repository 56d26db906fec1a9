using System.Numerics;

namespace Engine;

/// <summary>One mesh (or one of its sub-meshes) to merge with <see cref="Mesh.CombineMeshes"/>, and where it goes.</summary>
public struct CombineInstance
{
    /// <summary>The source mesh; instances without a live mesh are skipped.</summary>
    public Mesh? mesh { get; set; }

    /// <summary>The sub-mesh whose indices are taken; all the mesh's vertices come along.</summary>
    public int subMeshIndex { get; set; }

    /// <summary>Placement of the source in the combined mesh (row-vector form, as <see cref="Transform.localToWorldMatrix"/>).</summary>
    public Matrix4x4 transform { get; set; }
}
