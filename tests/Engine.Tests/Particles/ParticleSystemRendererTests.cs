/*
 * Draws hand-placed particles through PipelineScene and checks the vertices and indices of the
 * recorded draw. Effect builds a paused system holding the particles made by At, with a renderer
 * beside it; a test then sets a render mode or size limits where it needs them and calls DrawOnce.
 * The camera stands at z = -10 and the particles lie at z = 0, so expected corners follow by hand
 * from position and size.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Rendering.Pipeline;

namespace Engine.Tests.Particles;

/// <summary>The particle renderer through the render context on the recording null device.</summary>
[Collection("Engine")]
public sealed class ParticleSystemRendererTests : IDisposable
{
    private readonly PipelineScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Order matters: stopping with clear empties the system, so it must come before SetParticles,
    /// and pausing afterwards holds the particles where they were put. World space makes the given
    /// positions world positions.
    /// </summary>
    private static (ParticleSystem system, ParticleSystemRenderer renderer) Effect(params ParticleSystem.Particle[] particles)
    {
        var go = new GameObject("Effect");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        var main = ps.main;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.SetParticles(particles);
        ps.Pause(false);
        return (ps, go.AddComponent<ParticleSystemRenderer>());
    }

    private static ParticleSystem.Particle At(Vector3 position, Vector3 velocity, float size = 1f) => new()
    {
        position = position,
        velocity = velocity,
        startLifetime = 5f,
        remainingLifetime = 5f,
        startSize = size,
        startColor = new Color32(255, 255, 255, 255),
    };

    /// <summary>
    /// Turns a null result into an exception, so a test fails here with a clear reason and not
    /// later on a missing mesh.
    /// </summary>
    private RecordedDraw DrawOnce(Engine.Camera camera) => scene.DrawTransparentOnce(camera) ?? throw new InvalidOperationException("not one draw");

    [Fact]
    public void A_renderer_without_material_draws_billboards_with_the_unlit_shader_and_says_so_once()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        Effect(At(new Vector3(1, 2, 0), Vector3.Zero, 2f), At(new Vector3(-1, 0, 0), Vector3.Zero, 2f));
        using var log = new LogCapture();

        // The second draw exists for the warning check at the end: two draws must still log the
        // missing material only once.
        var draw = DrawOnce(camera);
        DrawOnce(camera);

        Assert.Equal(ParticleShaders.UnlitName, draw.Material.shader!.name);
        var vertices = draw.Mesh!.vertices;
        // Two quads facing the camera (all corners at the particles' depth), 2 units wide around their centres.
        Assert.All(vertices.Take(8), v => Assert.Equal(0f, v.Z, 1e-4f));
        // The first particle is centred on (1, 2, 0) with size 2, so its corners lie 1 unit away
        // on both axes: vertex 0 is (0, 1, 0) and the opposite vertex 2 is (2, 3, 0).
        Assert.Equal(new Vector3(0, 1, 0), vertices[0], new Vec3Comparer());
        Assert.Equal(new Vector3(2, 3, 0), vertices[2], new Vec3Comparer());
        Assert.Single(log.Warnings, w => w.Contains("has no material", StringComparison.Ordinal));
    }

    [Fact]
    public void In_mesh_mode_each_particle_is_a_scaled_copy_of_the_mesh()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var (_, renderer) = Effect(At(new Vector3(3, 0, 0), Vector3.Zero, 2f), At(new Vector3(-3, 0, 0), Vector3.Zero, 2f));
        var tetra = new Mesh { vertices = [new Vector3(0, 0.5f, 0), new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0, 0, 0.5f)], triangles = [0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2] };
        renderer.renderMode = ParticleSystemRenderMode.Mesh;
        renderer.mesh = tetra;

        var drawn = DrawOnce(camera).Mesh!;

        // The tetrahedron has 4 triangles, or 12 indices, and two particles make 24.
        Assert.Equal(24u, drawn.GetIndexCount(0));
        var v = drawn.vertices;
        // Size 2 doubles the mesh around each particle's position.
        Assert.Equal(new Vector3(3, 1, 0), v[0], new Vec3Comparer());
        // Vertices follow in blocks of four per particle, so v[5] is vertex 1 of the second one:
        // (-3, 0, 0) + 2 × (-0.5, -0.5, 0) = (-4, -1, 0).
        Assert.Equal(new Vector3(3, 0, 1), v[3], new Vec3Comparer());
        Assert.Equal(new Vector3(-4, -1, 0), v[5], new Vec3Comparer());
    }

    /// <summary>
    /// The particle is 4 units wide. A maximum of 0.1 cuts it to 1.1547, a minimum of 0.5 raises it
    /// to 5.7735, and a maximum of 0 sets no limit, so the last case keeps 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1.1547f)]
    [InlineData(0.5f, 0f, 5.77350f)]
    [InlineData(0f, 0f, 4f)]
    public void Size_limits_are_fractions_of_the_view_height_at_the_particle(float min, float max, float expectedWidth)
    {
        // A 60-degree camera 10 units away sees 2 × 10 × tan 30° = 11.547 units of height.
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        camera.fieldOfView = 60f;
        var (_, renderer) = Effect(At(Vector3.Zero, Vector3.Zero, 4f));
        renderer.minParticleSize = min;
        renderer.maxParticleSize = max;
        if (min > 0f)
            renderer.maxParticleSize = 0f;

        var v = DrawOnce(camera).Mesh!.vertices;

        Assert.Equal(expectedWidth, Vector3.Distance(v[0], v[1]), 0.002f);
    }

    [Fact]
    public void A_stretched_particle_is_longer_than_wide_by_its_speed_times_the_velocity_scale()
    {
        var camera = PipelineScene.Camera(new Vector3(0, 0, -10));
        var (_, renderer) = Effect(At(Vector3.Zero, new Vector3(10, 0, 0)));
        renderer.renderMode = ParticleSystemRenderMode.Stretch;
        // With no length scale, only speed stretches the quad: 10 × 0.3 = 3 times its width.
        // Vertices 0 and 3 span the length, 0 and 1 the width.
        renderer.lengthScale = 0f;
        renderer.velocityScale = 0.3f;

        var vertices = DrawOnce(camera).Mesh!.vertices;

        var length = Vector3.Distance(vertices[0], vertices[3]);
        var width = Vector3.Distance(vertices[0], vertices[1]);
        Assert.Equal(10f * 0.3f, length / width, 1e-3f);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the simple way to honour that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
