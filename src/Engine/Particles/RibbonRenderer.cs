using System.Numerics;

namespace Engine;

/// <summary>
/// What trails and lines share: a camera-facing ribbon through a row of points, its width along the row from
/// <see cref="widthCurve"/> × <see cref="widthMultiplier"/> and its colour from <see cref="colorGradient"/> (0 at the
/// first point, 1 at the last). One dynamic mesh per camera; drawn like any transparent renderer, with
/// "Particles/Unlit" when it has no material (said once). Main thread.
/// </summary>
public abstract class RibbonRenderer : Renderer
{
    private readonly CameraMeshes meshes;
    private const int RibbonPattern = 2;
    private EffectVertex[] vertices = [];
    private int[] indices = [];
    private bool warnedNoMaterial;
    private AnimationCurve width = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    private Gradient colors = new();

    private protected RibbonRenderer(string meshName)
    {
        meshes = new CameraMeshes(meshName);
        shadowCastingMode = ShadowCastingMode.Off;
        receiveShadows = false;
        lightProbeUsage = LightProbeUsage.Off;
        reflectionProbeUsage = ReflectionProbeUsage.Off;
    }

    /// <summary>Width along the ribbon (time 0 the first point, 1 the last), scaled by <see cref="widthMultiplier"/>.</summary>
    [SerializeField]
    public AnimationCurve widthCurve
    {
        get => width;
        set
        {
            width = value ?? AnimationCurve.Linear(0f, 1f, 1f, 1f);
            Changed();
        }
    }

    [SerializeField]
    public float widthMultiplier { get; set; } = 1f;

    /// <summary>Colour along the ribbon, times the material's colour.</summary>
    [SerializeField]
    public Gradient colorGradient
    {
        get => colors;
        set
        {
            colors = value ?? new Gradient();
            Changed();
        }
    }

    /// <summary>The width at the first point: a straight width curve from here to <see cref="endWidth"/>.</summary>
    public float startWidth
    {
        get => width.Evaluate(0f) * widthMultiplier;
        set => SetWidths(value, endWidth);
    }

    public float endWidth
    {
        get => width.Evaluate(1f) * widthMultiplier;
        set => SetWidths(startWidth, value);
    }

    /// <summary>The colour at the first point: a two-key gradient from here to <see cref="endColor"/>.</summary>
    public Color startColor
    {
        get => colors.Evaluate(0f);
        set => SetColors(value, endColor);
    }

    public Color endColor
    {
        get => colors.Evaluate(1f);
        set => SetColors(startColor, value);
    }

    /// <summary>Number of stored points.</summary>
    private protected abstract int StoredCount { get; }

    /// <summary>Point <paramref name="index"/>; zero outside the row.</summary>
    public abstract Vector3 GetPosition(int index);

    /// <summary>Copies up to <paramref name="positions"/>.Length points; returns how many.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var n = Math.Min(positions.Length, StoredCount);
        for (var i = 0; i < n; i++)
            positions[i] = GetPosition(i);
        return n;
    }

    /// <summary>The points in world space, first to last, and each point's place along the ribbon (0 to 1).</summary>
    private protected abstract int WorldPoints(ref Vector3[] points, ref float[] along);

    /// <summary>Bumped whenever what the ribbon shows changes, so meshes and bounds are made again.</summary>
    private protected int changeStamp;

    private protected void Changed()
    {
        changeStamp++;
        MarkCullDirty();
    }

    private Vector3[] points = [];
    private float[] along = [];

    /// <summary>Grows a point buffer to hold <paramref name="count"/>.</summary>
    private protected static void Reserve(ref Vector3[] points, ref float[] along, int count)
    {
        if (points.Length >= count)
            return;
        var size = Math.Max(count, points.Length * 2);
        Array.Resize(ref points, size);
        Array.Resize(ref along, size);
    }

    private void SetWidths(float start, float end)
    {
        var scale = widthMultiplier != 0f ? widthMultiplier : 1f;
        widthCurve = AnimationCurve.Linear(0f, start / scale, 1f, end / scale);
    }

    private void SetColors(Color start, Color end)
    {
        var gradient = new Gradient();
        gradient.SetKeys([new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)], [new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f)]);
        colorGradient = gradient;
    }

    internal override Mesh? DrawMesh
    {
        get
        {
            var n = WorldPoints(ref points, ref along);
            return n < 2 ? null : meshes.For(Camera.current, changeStamp, (renderer: this, count: n), static (state, camera, target) => state.renderer.Build(target, state.count, camera));
        }
    }

    internal override bool HasDrawMesh => WorldPoints(ref points, ref along) >= 2;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    private protected override int ExtraBoundsStamp => changeStamp;

    private protected override bool TracksExtraBoundsStamp => !HasCustomLocalBounds;

    private protected override Bounds ComputeWorldBounds(in Matrix4x4 localToWorld)
    {
        var n = WorldPoints(ref points, ref along);
        if (n == 0)
            return new Bounds { center = transform.position, extents = Vector3.Zero };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var widest = 0f;
        for (var i = 0; i < n; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
            widest = MathF.Max(widest, MathF.Abs(WidthAt(along[i])));
        }
        return new Bounds { center = (min + max) * 0.5f, extents = (max - min) * 0.5f + new Vector3(widest * 0.5f) };
    }

    private protected override void OnRendererTeardown() => meshes.Release();

    private float WidthAt(float t) => width.Evaluate(t) * widthMultiplier;

    internal override void EngineOnEnable()
    {
        base.EngineOnEnable();
        ParticleSimulation.EnsureInstalled();
        ParticleSimulation.Add(this);
    }

    internal override void EngineOnDisable()
    {
        base.EngineOnDisable();
        ParticleSimulation.Remove(this);
    }

    /// <summary>Before the frame is drawn: a ribbon left without material takes "Particles/Unlit" and says so once.</summary>
    internal void EnsureMaterial() => ParticleShaders.EnsureMaterial(this, ref warnedNoMaterial);

    // Two vertices per point, either side of the row, across the direction the camera sees the row in.
    private void Build(CameraMeshes.Entry target, int n, Camera? camera)
    {
        if (vertices.Length < n * 2)
        {
            vertices = new EffectVertex[n * 2];
            indices = new int[(n - 1) * 6];
        }
        var eye = camera is not null ? camera.transform.position : Vector3.Zero;
        var forward = camera is not null ? camera.transform.forward : Vector3.UnitZ;
        var ortho = camera is not null && camera.orthographic;
        var lastSide = Vector3.UnitY;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var view = ortho ? forward : p - eye;
            var side = Vector3.Cross(tangent, view);
            // A row seen end on keeps the side of the point before.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            var half = side * (WidthAt(along[i]) * 0.5f);
            Color32 color = colors.Evaluate(along[i]);
            vertices[i * 2] = new EffectVertex { position = p - half, color = color, uv = new Vector2(along[i], 0f) };
            vertices[i * 2 + 1] = new EffectVertex { position = p + half, color = color, uv = new Vector2(along[i], 1f) };
        }
        for (var i = 0; i < n - 1; i++)
        {
            var at = i * 2;
            var ix = i * 6;
            indices[ix] = at;
            indices[ix + 1] = at + 2;
            indices[ix + 2] = at + 1;
            indices[ix + 3] = at + 1;
            indices[ix + 4] = at + 2;
            indices[ix + 5] = at + 3;
        }
        target.Upload(vertices.AsSpan(0, n * 2), indices, (n - 1) * 6, RibbonPattern);
    }
}
