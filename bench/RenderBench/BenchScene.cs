/*
 * Populates the engine's current scene with a repeatable workload, so that timings from separate
 * runs compare the same objects. Both benchmark programs boot their runtime before calling Build,
 * which creates the objects, sets the global sun and hands back the camera. Box supplies the
 * shared meshes. Nothing here removes the objects, so a second call would add a second full set.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RenderBench;

/// <summary>The render benchmarks' scene: 10,000 mesh renderers over 50 meshes and 20 lit materials, one camera, a sun.</summary>
internal static class BenchScene
{
    /// <summary>
    /// With 50 meshes and 20 materials there are 1,000 possible pairs, so a pair is shared by about
    /// ten renderers. The benchmarks also divide by or print these counts.
    /// </summary>
    public const int Renderers = 10_000;
    public const int Meshes = 50;
    public const int Materials = 20;

    /// <summary>The camera, a sun without shadows, and the renderers on a 400 x 400 plain around the camera.</summary>
    public static Camera Build()
    {
        var cameraObject = new GameObject("Camera");
        cameraObject.transform.position = new Vector3(0f, 25f, -120f);
        cameraObject.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 15f * MathF.PI / 180f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 400f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;

        var lightObject = new GameObject("Sun");
        lightObject.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f);
        var light = lightObject.AddComponent<Light>();
        light.type = LightType.Directional;
        light.shadows = LightShadows.None;
        // PipelineBench later turns shadows on through RenderSettings.sun, so it must be set here.
        RenderSettings.sun = light;

        // The three index terms take 5, 5 and 2 values, which gives 50 distinct sizes: m = 37
        // yields 1.1 x 1.3 x 1.0.
        var meshes = Enumerable.Range(0, Meshes).Select(m => Box(new Vector3(0.5f + m % 5 * 0.3f, 0.5f + m / 5 % 5 * 0.4f, 0.5f + m / 25 * 0.5f), $"Box {m}")).ToArray();
        var materials = Enumerable.Range(0, Materials).Select(m =>
        {
            var material = new Material(ForwardShaders.lit) { name = $"Bench material {m}", enableInstancing = true };
            material.color = Color.HSVToRGB(m / (float)Materials, 0.7f, 1f);
            return material;
        }).ToArray();
        // The fixed seed repeats the layout; adding or reordering the random calls in the loop
        // changes the scene and its timings.
        var random = new System.Random(17);
        for (var i = 0; i < Renderers; i++)
        {
            var go = new GameObject($"Renderer {i}");
            go.transform.position = new Vector3(random.NextSingle() * 400f - 200f, random.NextSingle() * 10f, random.NextSingle() * 400f - 200f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.28f, 0f, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = meshes[random.Next(Meshes)];
            go.AddComponent<MeshRenderer>().sharedMaterial = materials[random.Next(Materials)];
        }
        return camera;
    }

    /// <summary>A box of 24 vertices with outward normals and UVs.</summary>
    private static Mesh Box(Vector3 size, string name)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var half = size / 2f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to n, or the cross product would be zero; hence
            // X for the top and bottom faces.
            var a = Vector3.Cross(n, MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY);
            var b = Vector3.Cross(a, n);
            var first = vertices.Count;
            foreach (var (sa, sb) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                vertices.Add((n + a * sa + b * sb) * half);
                normals.Add(n);
                uvs.Add(new Vector2((sa + 1f) / 2f, (sb + 1f) / 2f));
            }
            // Since b x a equals n, this order winds all six faces the same way relative to their
            // outward normals.
            triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        var mesh = new Mesh { name = name };
        mesh.vertices = vertices.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.triangles = triangles.ToArray();
        return mesh;
    }
}
