namespace Engine.UI;

/// <summary>A component that rewrites the mesh a graphic on its object generated (in component order).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}
