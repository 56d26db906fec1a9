using System.Numerics;
using Engine;
using Engine.Hosting;
using Object = Engine.Object;

namespace Client.Tests.Render.Components;

/// <summary>
/// A headless scene for the renderer components: real-time shadows off, ground boxes, a main camera, materials; what it
/// made is destroyed at the end, with the kept shadow-mesh objects.
/// </summary>
internal sealed class ComponentScene : IDisposable
{
    private readonly ShadowQuality shadows = QualitySettings.shadows;
    private readonly List<Object> made = [];

    public ComponentScene()
    {
        QualitySettings.shadows = ShadowQuality.Disable;
    }

    public HeadlessHost Host { get; } = new();

    public T Add<T>(T o) where T : Object
    {
        made.Add(o);
        return o;
    }

    public GameObject Object(string name, Vector3 position = default)
    {
        var go = Add(new GameObject(name));
        go.transform.position = position;
        return go;
    }

    /// <summary>A box collider whose top face is at <paramref name="top"/>, 200 × 200 wide unless told, on <paramref name="layer"/>.</summary>
    public BoxCollider Ground(float top, int layer = 0, float width = 200f)
    {
        var go = Object("Ground " + top, new Vector3(0f, top - 0.5f, 0f));
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 1f, width);
        return box;
    }

    /// <summary>The main camera at <paramref name="position"/>, looking along <paramref name="forward"/>.</summary>
    public Camera Camera(Vector3 position, Vector3 forward)
    {
        var go = Object("Main Camera", position);
        go.tag = "MainCamera";
        go.transform.rotation = LookRotation(forward);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        return camera;
    }

    public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

    public Material Material(string name) => Add(new Material(Shader.FromSource($$"""
        #shader Test/{{name}}
        #pass P
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        """)) { name = name });

    public Vorlune.SimpleShadow Shadow(Material material, Vector3 position, string name = "Ball")
    {
        var shadow = Object(name, position).AddComponent<Vorlune.SimpleShadow>();
        shadow.ShadowMaterial = material;
        return shadow;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        foreach (var go in Engine.Object.FindObjectsOfType<GameObject>(true))
            if (go.name.StartsWith("ShadowMesh: ", StringComparison.Ordinal) || go.name.StartsWith("Footprint: ", StringComparison.Ordinal))
                Engine.Object.DestroyImmediate(go);
        Host.Dispose();
        QualitySettings.shadows = shadows;
    }
}
