/*
 * Listens to the pipeline's begin and end camera events while enabled. The begin handler takes a
 * snapshot of RenderSettings into saved, then writes the component's own fields; the end handler,
 * or OnDisable if it comes first, writes the snapshot back. Both directions go through the
 * Environment record, so what is replaced and what is restored are the same set of values. The
 * fields are read afresh at each begin, so a property set from code takes effect at the camera's
 * next render.
 */
using Engine;
using Engine.Rendering;

namespace Vorlune;

/// <summary>
/// Gives the camera on its object its own ambient light, reflection and fog: the scene-wide values are saved and
/// replaced by this component's just before the camera renders, and written back when it has rendered. Main thread,
/// inside the engine's per-camera rendering.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class CameraEnvLighting : MonoBehaviour
{
    /// <summary>
    /// The only replaced value without a property, so other code cannot set it through this class.
    /// </summary>
    [SerializeField]
    private DefaultReflectionMode reflectionMode = DefaultReflectionMode.Custom;

    [SerializeField]
    private AmbientMode ambientMode = AmbientMode.Trilight;

    /// <summary>
    /// Like the colours below it starts at zero, so a component added from code needs these set
    /// before its camera has any ambient light of its own.
    /// </summary>
    [SerializeField]
    private float ambientIntensity;

    [SerializeField]
    private Color ambientLight;

    [SerializeField]
    private Color ambientSkyColor;

    [SerializeField]
    private Color ambientEquatorColor;

    [SerializeField]
    private Color ambientGroundColor;

    [SerializeField]
    private Texture? customReflection;

    [SerializeField]
    private float reflectionIntensity = 1f;

    [SerializeField]
    private bool fog;

    /// <summary>
    /// Made once in the constructor, so enabling and disabling reuse the same delegate objects.
    /// </summary>
    private readonly Action<ScriptableRenderContext, Camera> onBegin;
    private readonly Action<ScriptableRenderContext, Camera> onEnd;
    private Camera? envCamera;
    private Environment saved;
    /// <summary>
    /// True from this camera's begin until the write-back; saved is only to be applied while this
    /// is set.
    /// </summary>
    private bool applied;

    public CameraEnvLighting()
    {
        onBegin = OnBeginCameraRendering;
        onEnd = OnEndCameraRendering;
    }

    public AmbientMode AmbientMode
    {
        get => ambientMode;
        set => ambientMode = value;
    }

    public float AmbientIntensity
    {
        get => ambientIntensity;
        set => ambientIntensity = value;
    }

    public Color AmbientLight
    {
        get => ambientLight;
        set => ambientLight = value;
    }

    public Color AmbientSkyColor
    {
        get => ambientSkyColor;
        set => ambientSkyColor = value;
    }

    public Color AmbientEquatorColor
    {
        get => ambientEquatorColor;
        set => ambientEquatorColor = value;
    }

    public Color AmbientGroundColor
    {
        get => ambientGroundColor;
        set => ambientGroundColor = value;
    }

    /// <summary>The cube map reflected in custom reflection mode; not owned.</summary>
    public Texture? CustomReflection
    {
        get => customReflection;
        set => customReflection = value;
    }

    public float ReflectionIntensity
    {
        get => reflectionIntensity;
        set => reflectionIntensity = value;
    }

    public bool Fog
    {
        get => fog;
        set => fog = value;
    }

    protected override void Awake() => envCamera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        RenderPipelineManager.beginCameraRendering += onBegin;
        RenderPipelineManager.endCameraRendering += onEnd;
    }

    protected override void OnDisable()
    {
        RenderPipelineManager.beginCameraRendering -= onBegin;
        RenderPipelineManager.endCameraRendering -= onEnd;
        // Switched off while its camera renders: the scene's values still go back.
        WriteBack();
    }

    private void OnBeginCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        // The event comes for other cameras too, and those must keep the scene's values.
        if (!ReferenceEquals(camera, envCamera))
            return;
        // The snapshot must come before Apply, or it would hold this component's values instead of
        // the scene's. The flag is also set before Apply, so if that throws halfway the write-back
        // still happens.
        saved = Environment.Current;
        applied = true;
        new Environment(reflectionMode, ambientMode, ambientIntensity, ambientLight, ambientSkyColor, ambientEquatorColor,
            ambientGroundColor, customReflection, reflectionIntensity, fog).Apply();
    }

    private void OnEndCameraRendering(ScriptableRenderContext context, Camera camera)
    {
        if (ReferenceEquals(camera, envCamera))
            WriteBack();
    }

    /// <summary>
    /// Runs at most once per begin. If the component is disabled mid-render, OnDisable restores and
    /// clears the flag, and a later call returns at once. Without the flag, disabling between
    /// renders would write an old snapshot over settings the scene has changed since.
    /// </summary>
    private void WriteBack()
    {
        if (!applied)
            return;
        applied = false;
        saved.Apply();
    }

    /// <summary>The ten scene-wide values this component replaces.</summary>
    private readonly record struct Environment(
        DefaultReflectionMode reflectionMode, AmbientMode ambientMode, float ambientIntensity, Color ambientLight, Color ambientSkyColor,
        Color ambientEquatorColor, Color ambientGroundColor, Texture? customReflection, float reflectionIntensity, bool fog)
    {
        /// <summary>
        /// The arguments are positional and the four colours share one type, so a swapped pair
        /// would still compile; keep them in the record's parameter order.
        /// </summary>
        public static Environment Current => new(
            RenderSettings.defaultReflectionMode, RenderSettings.ambientMode, RenderSettings.ambientIntensity, RenderSettings.ambientLight,
            RenderSettings.ambientSkyColor, RenderSettings.ambientEquatorColor, RenderSettings.ambientGroundColor,
            RenderSettings.customReflection, RenderSettings.reflectionIntensity, RenderSettings.fog);

        /// <summary>Writes the values to the scene-wide settings (the sky colour after the flat colour, which is the same setting).</summary>
        public void Apply()
        {
            RenderSettings.defaultReflectionMode = reflectionMode;
            RenderSettings.ambientMode = ambientMode;
            RenderSettings.ambientIntensity = ambientIntensity;
            RenderSettings.ambientLight = ambientLight;
            // With ambientLight red and ambientSkyColor blue, the shared setting ends up blue.
            RenderSettings.ambientSkyColor = ambientSkyColor;
            RenderSettings.ambientEquatorColor = ambientEquatorColor;
            RenderSettings.ambientGroundColor = ambientGroundColor;
            RenderSettings.customReflection = customReflection;
            RenderSettings.reflectionIntensity = reflectionIntensity;
            RenderSettings.fog = fog;
        }
    }
}
