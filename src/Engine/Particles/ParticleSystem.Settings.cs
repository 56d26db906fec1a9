using System.Numerics;

namespace Engine;

// Every module setting, held by the system; the module views read and write these.
public partial class ParticleSystem
{
    internal float duration = 5f;
    internal bool loop = true;
    internal bool prewarm;
    internal MinMaxCurve startDelay = 0f;
    internal MinMaxCurve startLifetime = 5f;
    internal MinMaxCurve startSpeed = 5f;
    internal bool startSize3D;
    internal MinMaxCurve startSizeX = 1f;
    internal MinMaxCurve startSizeY = 1f;
    internal MinMaxCurve startSizeZ = 1f;
    internal bool startRotation3D;
    internal MinMaxCurve startRotationX = 0f;
    internal MinMaxCurve startRotationY = 0f;
    internal MinMaxCurve startRotationZ = 0f;
    internal MinMaxGradient startColor = Color.white;
    internal MinMaxCurve gravityModifier = 0f;
    internal ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    internal float simulationSpeed = 1f;
    internal bool useUnscaledTime;
    internal ParticleSystemScalingMode scalingMode = ParticleSystemScalingMode.Local;
    internal bool playOnAwake = true;
    internal int maxParticles = 1000;
    internal ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;

    internal bool emissionEnabled = true;
    internal MinMaxCurve rateOverTime = 10f;
    internal MinMaxCurve rateOverDistance = 0f;
    internal readonly List<Burst> bursts = new();

    internal bool shapeEnabled = true;
    internal ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    internal float shapeRadius = 1f;
    internal float shapeAngle = 25f;
    internal float shapeArc = 360f;
    internal Vector3 shapeScale = Vector3.One;
    internal Vector3 shapePosition;
    internal Vector3 shapeRotation;
    internal float shapeRandomDirectionAmount;

    internal bool velocityEnabled;
    internal MinMaxCurve velocityX = 0f;
    internal MinMaxCurve velocityY = 0f;
    internal MinMaxCurve velocityZ = 0f;
    internal ParticleSystemSimulationSpace velocitySpace = ParticleSystemSimulationSpace.Local;

    internal bool colorEnabled;
    internal MinMaxGradient lifetimeColor = Color.white;

    internal bool sizeEnabled;
    internal bool sizeSeparateAxes;
    internal MinMaxCurve sizeX = 1f;
    internal MinMaxCurve sizeY = 1f;
    internal MinMaxCurve sizeZ = 1f;

    internal bool rotationEnabled;
    internal bool rotationSeparateAxes;
    internal MinMaxCurve rotationX = 0f;
    internal MinMaxCurve rotationY = 0f;
    internal MinMaxCurve rotationZ = MathF.PI / 4f;

    internal bool sheetEnabled;
    internal int sheetTilesX = 1;
    internal int sheetTilesY = 1;
    internal MinMaxCurve sheetFrameOverTime = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
    internal MinMaxCurve sheetStartFrame = 0f;
    internal int sheetCycleCount = 1;

    /// <summary>The main settings (duration, looping, start values, simulation space and speed, limits).</summary>
    public MainModule main => new(this);

    public EmissionModule emission => new(this);

    public ShapeModule shape => new(this);

    public VelocityOverLifetimeModule velocityOverLifetime => new(this);

    public ColorOverLifetimeModule colorOverLifetime => new(this);

    public SizeOverLifetimeModule sizeOverLifetime => new(this);

    public RotationOverLifetimeModule rotationOverLifetime => new(this);

    public TextureSheetAnimationModule textureSheetAnimation => new(this);
}
