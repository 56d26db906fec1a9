/*
 * Holds the settings of each module in one record object, and hands out the views through which
 * callers change them. A view is a small struct made anew at each access; it keeps only the
 * system, so it needs no storing and cannot go stale when a record is replaced. The simulation
 * reads the records directly and so bypasses the limits in the view setters, which is why it
 * checks some ranges again itself. The field initialisers are the settings of a new system.
 */
using System.Numerics;
using Engine.Serialization;

namespace Engine;

// Every module setting, held by the system in one record per module; the module views read and write these, and
// scene and template files store them under the module's name.
public partial class ParticleSystem
{
    /// <summary>
    /// The string is the key in stored files, so renaming the field is harmless but changing the
    /// key loses saved settings.
    /// </summary>
    [SerializeField, SerializeAs("main")]
    internal MainSettings mainSettings = new();

    [SerializeField, SerializeAs("emission")]
    internal EmissionSettings emissionSettings = new();

    [SerializeField, SerializeAs("shape")]
    internal ShapeSettings shapeSettings = new();

    [SerializeField, SerializeAs("velocityOverLifetime")]
    internal VelocitySettings velocitySettings = new();

    [SerializeField, SerializeAs("colorOverLifetime")]
    internal ColorSettings colorSettings = new();

    [SerializeField, SerializeAs("sizeOverLifetime")]
    internal SizeSettings sizeSettings = new();

    [SerializeField, SerializeAs("rotationOverLifetime")]
    internal RotationSettings rotationSettings = new();

    [SerializeField, SerializeAs("textureSheetAnimation")]
    internal SheetSettings sheetSettings = new();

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

// The module records: what a file stores. Members are named as the module views name them.
public partial class ParticleSystem
{
    /// <summary>
    /// A class, not a struct, so that a view's write through the field changes the one shared
    /// record.
    /// </summary>
    internal sealed class MainSettings
    {
        public float duration = 5f;
        public bool loop = true;
        public bool prewarm;
        public MinMaxCurve startDelay = 0f;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public bool startSize3D;
        /// <summary>
        /// A file holding the single startSize value loads it here, the field that also feeds Y and
        /// Z while startSize3D is off.
        /// </summary>
        [FormerlySerializedAs("startSize")]
        public MinMaxCurve startSizeX = 1f;
        public MinMaxCurve startSizeY = 1f;
        public MinMaxCurve startSizeZ = 1f;
        public bool startRotation3D;
        [FormerlySerializedAs("startRotation")]
        public MinMaxCurve startRotationX = 0f;
        public MinMaxCurve startRotationY = 0f;
        public MinMaxCurve startRotationZ = 0f;
        public MinMaxGradient startColor = Color.white;
        public MinMaxCurve gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public ParticleSystemScalingMode scalingMode = ParticleSystemScalingMode.Local;
        public bool playOnAwake = true;
        public int maxParticles = 1000;
        public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;
        public ParticleSystemCullingMode cullingMode = ParticleSystemCullingMode.Automatic;
    }

    internal sealed class EmissionSettings
    {
        public bool enabled = true;
        /// <summary>
        /// Ten a second with a lifetime of 5 seconds settles at about 50 live particles, far below
        /// the default limit of 1000.
        /// </summary>
        public MinMaxCurve rateOverTime = 10f;
        public MinMaxCurve rateOverDistance = 0f;
        /// <summary>
        /// The simulation keeps its count of firings by index in this list, and restarts those
        /// counts when the list's length changes.
        /// </summary>
        public List<Burst> bursts = new();
    }

    internal sealed class ShapeSettings
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1f;
        /// <summary>
        /// Degrees from the axis to the cone's side; limited to 0..90 where it is used, not here.
        /// </summary>
        public float angle = 25f;
        public float arc = 360f;
        public Vector3 scale = Vector3.One;
        public Vector3 position;
        public Vector3 rotation;
        public float randomDirectionAmount;
    }

    internal sealed class VelocitySettings
    {
        public bool enabled;
        public MinMaxCurve x = 0f;
        public MinMaxCurve y = 0f;
        public MinMaxCurve z = 0f;
        public ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local;
    }

    internal sealed class ColorSettings
    {
        public bool enabled;
        /// <summary>
        /// White leaves the start colour unchanged, since the two are multiplied.
        /// </summary>
        public MinMaxGradient color = Color.white;
    }

    internal sealed class SizeSettings
    {
        public bool enabled;
        public bool separateAxes;
        /// <summary>
        /// A factor on the start size, so 1 changes nothing. This axis also serves the other two
        /// while separateAxes is off.
        /// </summary>
        [FormerlySerializedAs("size")]
        public MinMaxCurve x = 1f;
        public MinMaxCurve y = 1f;
        public MinMaxCurve z = 1f;
    }

    internal sealed class RotationSettings
    {
        public bool enabled;
        public bool separateAxes;
        public MinMaxCurve x = 0f;
        public MinMaxCurve y = 0f;
        /// <summary>
        /// Radians per second: 45 degrees.
        /// </summary>
        public MinMaxCurve z = MathF.PI / 4f;
    }

    internal sealed class SheetSettings
    {
        public bool enabled;
        public int numTilesX = 1;
        public int numTilesY = 1;
        /// <summary>
        /// The result is a fraction of the whole sheet, not a frame number: on a 4 by 4 sheet, 0.5
        /// gives frame 8.
        /// </summary>
        public MinMaxCurve frameOverTime = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        public MinMaxCurve startFrame = 0f;
        /// <summary>
        /// How many times the frame curve is run through in one particle's life.
        /// </summary>
        public int cycleCount = 1;
    }
}
