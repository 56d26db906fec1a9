using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shared drawing resources of the pipeline. Main thread.</summary>
public static class RenderingUtils
{
    private static Mesh? s_FullscreenMesh;

    /// <summary>A quad covering clip space, made once, uploaded and no longer readable; kept for the process.</summary>
    public static Mesh fullscreenMesh
    {
        get
        {
            if (Engine.Object.IsAlive(s_FullscreenMesh))
                return s_FullscreenMesh;
            var mesh = new Mesh { name = "Fullscreen Quad" };
            mesh.vertices = [new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(1f, 1f, 0f)];
            mesh.uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 0f), new Vector2(1f, 1f)];
            mesh.triangles = [0, 1, 2, 2, 1, 3];
            // Kept readable: the quad outlives a device, and a later engine run in the same process must upload it
            // again from its CPU copy.
            mesh.UploadMeshData(false);
            s_FullscreenMesh = mesh;
            return mesh;
        }
    }
}
