namespace Engine;

/// <summary>Where one sub-mesh's indices lie in the mesh's index list, and how they form primitives.</summary>
public readonly record struct SubMeshInfo(int indexStart, int indexCount, MeshTopology topology, int baseVertex);
