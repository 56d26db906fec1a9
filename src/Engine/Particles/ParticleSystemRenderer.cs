using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object: one dynamic mesh of quads per camera, in world
/// space, built for the camera that draws it (billboards face it), with the texture sheet's frame as UVs and each
/// particle's current colour in the vertices. It is a transparent renderer like any other: sorting layer and order,
/// layer, rendering-layer mask and <see cref="Renderer.forceRenderingOff"/> all apply. Without a material it draws with
/// "Particles/Unlit" and says so once. Main thread.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private readonly CameraMeshes meshes;
    private const int QuadPattern = 1;
    private const int MeshPattern = 1 << 21;
    private EffectVertex[] vertices = [];
    private int[] indices = [];

    // Leading entries of indices that already hold the quad pattern: the pattern never changes, so only new quads are written.
    private int quadIndices;
    private int[] order = [];
    private float[] keys = [];
    private ParticleSystem? system;
    private bool warnedNoMaterial;

    public ParticleSystemRenderer()
    {
        meshes = new CameraMeshes("Particles");
        shadowCastingMode = ShadowCastingMode.Off;
        receiveShadows = false;
        lightProbeUsage = LightProbeUsage.Off;
        reflectionProbeUsage = ReflectionProbeUsage.Off;
    }

    [field: SerializeField]
    public ParticleSystemRenderMode renderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>The mesh each particle is drawn as in <see cref="ParticleSystemRenderMode.Mesh"/> (billboards without one).</summary>
    [field: SerializeField]
    public Mesh? mesh { get; set; }

    /// <summary>Stretched particles: length as a multiple of their size.</summary>
    [field: SerializeField]
    public float lengthScale { get; set; } = 2f;

    /// <summary>Stretched particles: length added per unit of speed.</summary>
    [field: SerializeField]
    public float velocityScale { get; set; }

    [field: SerializeField]
    public ParticleSystemSortMode sortMode { get; set; } = ParticleSystemSortMode.None;

    /// <summary>The smallest size a particle is drawn at, as a fraction of the view's height at its distance.</summary>
    [field: SerializeField]
    public float minParticleSize { get; set; }

    /// <summary>The largest size a particle is drawn at, as a fraction of the view's height at its distance (0: no limit).</summary>
    [field: SerializeField]
    public float maxParticleSize { get; set; } = 0.5f;

    internal override Mesh? DrawMesh
    {
        get
        {
            var s = System;
            if (s is null || s.particleCount == 0)
                return null;
            return MeshFor(Camera.current);
        }
    }

    internal override bool HasDrawMesh => System is { particleCount: > 0 };

    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    private protected override int ExtraBoundsStamp => System?.changeStamp ?? 0;

    private protected override bool TracksExtraBoundsStamp => !HasCustomLocalBounds;

    private protected override Bounds ComputeWorldBounds(in Matrix4x4 localToWorld)
    {
        var s = System;
        if (s is null || s.particleCount == 0)
            return new Bounds { center = transform.position, extents = Vector3.Zero };
        var world = s.mainSettings.simulationSpace == ParticleSystemSimulationSpace.World;
        var toWorld = transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var largest = 0f;
        for (var i = 0; i < s.particleCount; i++)
        {
            var p = world ? s.positions[i] : Vector3.Transform(s.positions[i], toWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var size = s.sizes[i];
            largest = MathF.Max(largest, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        }
        // A quad reaches half its size from its centre; a stretched one its length.
        // The start sizes times the most the size curves reach: one bound per system, not an evaluation per particle.
        largest *= s.SizeFactorBound();
        var reach = largest * MathF.Max(1f, renderMode == ParticleSystemRenderMode.Stretch ? lengthScale + velocityScale * 100f : 1f);
        if (renderMode == ParticleSystemRenderMode.Mesh && mesh is not null && Object.IsAlive(mesh))
        {
            // A mesh reaches as far from the particle as its farthest corner, times the size.
            var b = mesh.bounds;
            reach = largest * MathF.Max(0.5f, (Vector3.Abs(b.center) + b.extents).Length());
        }
        return new Bounds { center = (min + max) * 0.5f, extents = (max - min) * 0.5f + new Vector3(reach) };
    }

    private protected override void OnRendererTeardown() => meshes.Release();

    private ParticleSystem? System
    {
        get
        {
            if (Object.IsAlive(system))
                return system;
            system = gameObject.GetComponent<ParticleSystem>();
            return system;
        }
    }

    /// <summary>Before the frame is drawn: a renderer left without material takes "Particles/Unlit" and says so once.</summary>
    internal void EnsureMaterial() => ParticleShaders.EnsureMaterial(this, ref warnedNoMaterial);

    private Mesh MeshFor(Camera? camera)
    {
        var s = System!;
        return meshes.For(camera, s.changeStamp, (renderer: this, system: s), static (state, cam, target) => state.renderer.Build(target, state.system, cam));
    }

    private void Build(CameraMeshes.Entry target, ParticleSystem s, Camera? camera)
    {
        if (renderMode == ParticleSystemRenderMode.Mesh && mesh is not null && Object.IsAlive(mesh))
        {
            BuildMeshes(target, s, camera, mesh);
            return;
        }
        var n = s.particleCount;
        if (vertices.Length < n * 4)
            vertices = new EffectVertex[n * 4];
        if (indices.Length < n * 6)
        {
            indices = new int[n * 6];
            quadIndices = 0;
        }
        if (order.Length < n)
        {
            order = new int[n];
            keys = new float[n];
        }
        var eye = camera is not null ? camera.transform.position : Vector3.Zero;
        var viewRight = camera is not null ? camera.transform.right : Vector3.UnitX;
        var viewUp = camera is not null ? camera.transform.up : Vector3.UnitY;
        var viewForward = camera is not null ? camera.transform.forward : Vector3.UnitZ;
        var view = new ViewScale(camera, this);
        var world = s.mainSettings.simulationSpace == ParticleSystemSimulationSpace.World;
        var toWorld = transform.localToWorldMatrix;
        for (var i = 0; i < n; i++)
            order[i] = i;
        Sort(s, n, eye, world, toWorld);

        var tilesX = Math.Max(1, s.sheetSettings.numTilesX);
        var tilesY = Math.Max(1, s.sheetSettings.numTilesY);
        for (var q = 0; q < n; q++)
        {
            var i = order[q];
            var center = world ? s.positions[i] : Vector3.Transform(s.positions[i], toWorld);
            var velocity = world ? s.velocities[i] : Vector3.TransformNormal(s.velocities[i], toWorld);
            var age = s.NormalizedAgeAt(i);
            var size = s.sizes[i] * s.SizeFactor(age, s.seeds[i]);
            var width = view.Clamp(size.X, center);
            var height = s.mainSettings.startSize3D ? view.Clamp(size.Y, center) : width;
            Vector3 right, up;
            switch (renderMode)
            {
                case ParticleSystemRenderMode.Stretch:
                {
                    var speed = velocity.Length();
                    var axis = speed > 1e-6f ? velocity / speed : viewUp;
                    var side = Vector3.Cross(axis, viewForward);
                    side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : viewRight;
                    right = side * (width * 0.5f);
                    up = axis * ((height * lengthScale + speed * velocityScale) * 0.5f);
                    break;
                }
                case ParticleSystemRenderMode.HorizontalBillboard:
                    (right, up) = Rotated(Vector3.UnitX, Vector3.UnitZ, s.rotations[i].Z, width, height);
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    var flat = new Vector3(viewForward.X, 0f, viewForward.Z);
                    var side = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)) : Vector3.UnitX;
                    (right, up) = Rotated(side, Vector3.UnitY, s.rotations[i].Z, width, height);
                    break;
                }
                default:
                    (right, up) = Rotated(viewRight, viewUp, s.rotations[i].Z, width, height);
                    break;
            }
            var color = s.CurrentColor(s.colors[i], age, s.seeds[i]);
            var frame = s.SheetFrame(i);
            var u0 = frame % tilesX / (float)tilesX;
            var v1 = 1f - frame / tilesX / (float)tilesY;
            var u1 = u0 + 1f / tilesX;
            var v0 = v1 - 1f / tilesY;
            var at = q * 4;
            vertices[at] = new EffectVertex { position = center - right - up, color = color, uv = new Vector2(u0, v0) };
            vertices[at + 1] = new EffectVertex { position = center + right - up, color = color, uv = new Vector2(u1, v0) };
            vertices[at + 2] = new EffectVertex { position = center + right + up, color = color, uv = new Vector2(u1, v1) };
            vertices[at + 3] = new EffectVertex { position = center - right + up, color = color, uv = new Vector2(u0, v1) };
        }
        for (var ix = quadIndices; ix < n * 6; ix += 6)
        {
            var at = ix / 6 * 4;
            indices[ix] = at;
            indices[ix + 1] = at + 1;
            indices[ix + 2] = at + 2;
            indices[ix + 3] = at;
            indices[ix + 4] = at + 2;
            indices[ix + 5] = at + 3;
        }
        quadIndices = Math.Max(quadIndices, n * 6);

        target.Upload(vertices.AsSpan(0, n * 4), indices, n * 6, QuadPattern);
    }

    /// <summary>
    /// The size limits for one camera, read once per build: the view's height at a point is its depth times the
    /// height per unit of depth (or the orthographic height); without a camera or limits sizes pass as they are.
    /// </summary>
    private readonly struct ViewScale
    {
        private readonly Vector3 eye;
        private readonly Vector3 forward;
        private readonly float perDepth;
        private readonly float near;
        private readonly float fixedHeight;
        private readonly float min;
        private readonly float max;
        private readonly bool active;

        public ViewScale(Camera? camera, ParticleSystemRenderer renderer)
        {
            min = renderer.minParticleSize;
            max = renderer.maxParticleSize;
            active = camera is not null && (min > 0f || max > 0f);
            if (!active)
            {
                (eye, forward, perDepth, near, fixedHeight) = (default, default, 0f, 0f, 0f);
                return;
            }
            var t = camera!.transform;
            eye = t.position;
            forward = t.forward;
            near = camera.nearClipPlane;
            perDepth = 2f * MathF.Tan(camera.fieldOfView * (MathF.PI / 360f));
            fixedHeight = camera.orthographic ? camera.orthographicSize * 2f : 0f;
        }

        /// <summary><paramref name="size"/> held between the limits, as fractions of the view's height at <paramref name="point"/>.</summary>
        public float Clamp(float size, Vector3 point)
        {
            if (!active)
                return size;
            var height = fixedHeight > 0f ? fixedHeight : MathF.Max(Vector3.Dot(point - eye, forward), near) * perDepth;
            size = MathF.Max(size, min * height);
            return max > 0f ? MathF.Min(size, max * height) : size;
        }
    }

    private Mesh? shapeSource;
    private Vector3[] shapeVertices = [];
    private Vector2[] shapeUVs = [];
    private int[] shapeIndices = [];

    // Each particle a copy of the mesh: scaled by its size, turned by its rotation, at its position, in its colour,
    // the mesh's texture coordinates mapped into the particle's sheet frame.
    private void BuildMeshes(CameraMeshes.Entry target, ParticleSystem s, Camera? camera, Mesh source)
    {
        if (!ReferenceEquals(shapeSource, source))
        {
            shapeSource = source;
            shapeVertices = source.vertices;
            shapeUVs = source.uv;
            shapeIndices = source.triangles;
        }
        var n = s.particleCount;
        var per = shapeVertices.Length;
        var perIndex = shapeIndices.Length;
        quadIndices = 0;
        if (vertices.Length < n * per)
            vertices = new EffectVertex[n * per];
        if (indices.Length < n * perIndex)
            indices = new int[n * perIndex];
        var world = s.mainSettings.simulationSpace == ParticleSystemSimulationSpace.World;
        var toWorld = transform.localToWorldMatrix;
        var tilesX = Math.Max(1, s.sheetSettings.numTilesX);
        var tilesY = Math.Max(1, s.sheetSettings.numTilesY);
        var view = new ViewScale(camera, this);
        for (var i = 0; i < n; i++)
        {
            var center = world ? s.positions[i] : Vector3.Transform(s.positions[i], toWorld);
            var age = s.NormalizedAgeAt(i);
            var size = s.sizes[i] * s.SizeFactor(age, s.seeds[i]);
            if (!s.mainSettings.startSize3D)
                size = new Vector3(size.X);
            size = new Vector3(view.Clamp(size.X, center), view.Clamp(size.Y, center), view.Clamp(size.Z, center));
            var r = s.rotations[i] * (MathF.PI / 180f);
            var place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(r.Y, r.X, r.Z) * Matrix4x4.CreateTranslation(center);
            var color = s.CurrentColor(s.colors[i], age, s.seeds[i]);
            var frame = s.SheetFrame(i);
            var u0 = frame % tilesX / (float)tilesX;
            var v0 = 1f - (frame / tilesX + 1) / (float)tilesY;
            var at = i * per;
            for (var k = 0; k < per; k++)
            {
                var uv = k < shapeUVs.Length ? shapeUVs[k] : Vector2.Zero;
                vertices[at + k] = new EffectVertex
                {
                    position = Vector3.Transform(shapeVertices[k], place),
                    color = color,
                    uv = new Vector2(u0 + uv.X / tilesX, v0 + uv.Y / tilesY),
                };
            }
            var ix = i * perIndex;
            for (var k = 0; k < perIndex; k++)
                indices[ix + k] = at + shapeIndices[k];
        }
        // Copies of one mesh: the pattern follows the mesh shown.
        target.Upload(vertices.AsSpan(0, n * per), indices, n * perIndex, MeshPattern + (source.GetInstanceID() & 0xFFFFF));
    }

    private static (Vector3 right, Vector3 up) Rotated(Vector3 right, Vector3 up, float degrees, float width, float height)
    {
        if (degrees != 0f)
        {
            var (sin, cos) = MathF.SinCos(-degrees * (MathF.PI / 180f));
            (right, up) = (right * cos + up * sin, up * cos - right * sin);
        }
        return (right * (width * 0.5f), up * (height * 0.5f));
    }

    /// <summary>Back to front: the farthest, the oldest or the youngest particle first, as the sort mode says.</summary>
    private void Sort(ParticleSystem s, int n, Vector3 eye, bool world, in Matrix4x4 toWorld)
    {
        if (sortMode == ParticleSystemSortMode.None || n < 2)
            return;
        for (var i = 0; i < n; i++)
        {
            keys[i] = sortMode switch
            {
                ParticleSystemSortMode.Distance => -Vector3.DistanceSquared(world ? s.positions[i] : Vector3.Transform(s.positions[i], toWorld), eye),
                // Drawn last is in front: the oldest last, or the youngest last.
                ParticleSystemSortMode.OldestInFront => s.lifetimes[i] - s.remaining[i],
                _ => -(s.lifetimes[i] - s.remaining[i]),
            };
        }
        Array.Sort(keys, order, 0, n);
    }
}
