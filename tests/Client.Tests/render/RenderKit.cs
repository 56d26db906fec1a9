using System.Numerics;
using Engine;

namespace Client.Tests.Render;

/// <summary>Meshes and materials the pipeline tests draw.</summary>
internal static class RenderKit
{
    /// <summary>An axis-aligned box around the origin with per-face normals.</summary>
    public static Mesh Cube(float size = 1f, string name = "Cube")
    {
        var h = size / 2f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var b = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + u * su + v * sv) * h);
                normals.Add(n);
            }
            // Clockwise on screen seen from outside: front faces of the engine's winding.
            triangles.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return new Mesh { name = name, vertices = vertices.ToArray(), normals = normals.ToArray(), triangles = triangles.ToArray() };
    }

    /// <summary>A material whose shader has one white pass per name (tagged with its own name as light mode).</summary>
    public static Material Material(string name, params string[] passes)
    {
        var source = $"#shader Test/{name}\n" + string.Concat(passes.Select(p => $$"""
            #pass {{p}}
            #tags LightMode={{p}}
            #pragma multi_compile _ LIGHTMAP_ON
            #vertex
            void main() { gl_Position = vec4(0.0); }
            #fragment
            out vec4 color;
            void main() { color = vec4(1.0); }

            """));
        return new Material(Shader.FromSource(source)) { name = name };
    }
}
