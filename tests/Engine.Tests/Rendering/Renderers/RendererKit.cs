/*
 * Builds the small meshes, materials and objects that the renderer tests share, and tells whether
 * a renderer is properly entered in the registry. It keeps no state, so what it creates belongs to
 * the calling test.
 */
using System.Numerics;

namespace Engine.Tests.Rendering.Renderers;

/// <summary>Small meshes and objects for the renderer tests.</summary>
internal static class RendererKit
{
    /// <summary>A box mesh from <paramref name="min"/> to <paramref name="max"/> (eight corners, twelve triangles).</summary>
    public static Mesh Box(Vector3 min, Vector3 max, string name = "Box")
    {
        var mesh = new Mesh { name = name };
        var corners = new Vector3[8];
        // The bits of i choose min or max for x, y and z: corner 5 (binary 101) is (max.X, min.Y,
        // max.Z).
        for (var i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        mesh.vertices = corners;
        // Two triangles per face, in the order -z, +z, -y, +y, -x, +x; keep the index order when
        // editing, since it fixes which way a triangle faces.
        mesh.triangles = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        return mesh;
    }

    public static Material Material(string name, Color color)
    {
        var shader = RenderingHost.MakeShader("Test/Renderer", ("Forward", ""));
        return new Material(shader) { name = name, color = color };
    }

    public static (GameObject go, MeshFilter filter, MeshRenderer renderer) MeshObject(string name, Mesh? mesh)
    {
        var go = new GameObject(name);
        var filter = go.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        return (go, filter, go.AddComponent<MeshRenderer>());
    }

    /// <summary>
    /// The range checks come first so that -1, the index of an unlisted renderer, never reaches
    /// Get. The last test catches a stale index whose place another renderer holds.
    /// </summary>
    public static bool IsListed(Renderer renderer) =>
        renderer.registryIndex >= 0 && renderer.registryIndex < RendererRegistry.Count && ReferenceEquals(RendererRegistry.Get(renderer.registryIndex), renderer);
}
