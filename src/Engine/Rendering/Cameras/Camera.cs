using System.Numerics;

namespace Engine;

/// <summary>
/// A view into the scene: where it looks from (its transform; scale is ignored), how it projects (perspective or
/// orthographic onto OpenGL clip space), which part of the screen or of its <see cref="targetTexture"/> it covers, and
/// what it clears. Enabled cameras on active objects are kept in a registry ordered by <see cref="depth"/>; the render
/// pipeline gets them in that order. Camera space is left-handed like the world: +X right, +Y up, +Z forward.
/// The serialised members are written under their property names in scene files. Main thread.
/// </summary>
[DisallowMultipleComponent]
public sealed partial class Camera : Behaviour, IUICamera
{
    /// <summary>The tag that makes a camera <see cref="main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    private CameraClearFlags clearFlagsValue = CameraClearFlags.Skybox;
    private Color backgroundColorValue = new(0.19f, 0.30f, 0.47f, 0f);
    private Rect rectValue = new(0f, 0f, 1f, 1f);
    private float depthValue;
    private float fieldOfViewValue = 60f;
    private float nearClipPlaneValue = 0.3f;
    private float farClipPlaneValue = 1000f;
    private bool orthographicValue;
    private float orthographicSizeValue = 5f;
    private int cullingMaskValue = -1;
    private RenderTexture? targetTextureValue;
    private int targetDisplayValue;
    private float? aspectOverride;
    private float[] layerCullDistancesValue = new float[32];

    /// <summary>Signature of the per-camera hooks <see cref="onPreCull"/>, <see cref="onPreRender"/>, <see cref="onPostRender"/>.</summary>
    public delegate void CameraCallback(Camera cam);

    /// <summary>What is cleared before the camera draws. Default <see cref="CameraClearFlags.Skybox"/>.</summary>
    [SerializeField]
    public CameraClearFlags clearFlags
    {
        get => clearFlagsValue;
        set => clearFlagsValue = value;
    }

    /// <summary>The clear colour for <see cref="CameraClearFlags.SolidColor"/> (and for sky clears without a sky).</summary>
    [SerializeField]
    public Color backgroundColor
    {
        get => backgroundColorValue;
        set => backgroundColorValue = value;
    }

    /// <summary>
    /// The viewport as a fraction of the target (0..1, origin bottom-left). Default (0, 0, 1, 1). Values outside 0..1
    /// are kept as set; the part inside the target is what <see cref="pixelRect"/> covers.
    /// </summary>
    [SerializeField]
    public Rect rect
    {
        get => rectValue;
        set => rectValue = value;
    }

    /// <summary>Draw order among cameras: lower depth renders first.</summary>
    [SerializeField]
    public float depth
    {
        get => depthValue;
        set
        {
            if (depthValue == value)
                return;
            depthValue = value;
            MarkRegistryUnsorted();
        }
    }

    /// <summary>Vertical field of view in degrees for perspective projection. Default 60; kept within 1e-5..179.</summary>
    [SerializeField]
    public float fieldOfView
    {
        get => fieldOfViewValue;
        set => fieldOfViewValue = float.IsFinite(value) ? Math.Clamp(value, 1e-5f, 179f) : fieldOfViewValue;
    }

    /// <summary>Distance from the camera to the near clip plane. Default 0.3.</summary>
    [SerializeField]
    public float nearClipPlane
    {
        get => nearClipPlaneValue;
        set => nearClipPlaneValue = value;
    }

    /// <summary>Distance from the camera to the far clip plane. Default 1000.</summary>
    [SerializeField]
    public float farClipPlane
    {
        get => farClipPlaneValue;
        set => farClipPlaneValue = value;
    }

    /// <summary>Orthographic instead of perspective projection.</summary>
    [SerializeField]
    public bool orthographic
    {
        get => orthographicValue;
        set => orthographicValue = value;
    }

    /// <summary>Half the viewport height in world units, for orthographic projection. Default 5.</summary>
    [SerializeField]
    public float orthographicSize
    {
        get => orthographicSizeValue;
        set => orthographicSizeValue = value;
    }

    /// <summary>Bit mask of the object layers the camera draws. Default all (-1).</summary>
    [SerializeField]
    public int cullingMask
    {
        get => cullingMaskValue;
        set => cullingMaskValue = value;
    }

    /// <summary>
    /// Render into this texture instead of the screen; null draws to the screen. The viewport then follows the texture's
    /// size. The camera does not own the texture.
    /// </summary>
    [SerializeField]
    public RenderTexture? targetTexture
    {
        get => targetTextureValue is { } texture && Object.IsAlive(texture) ? texture : null;
        set => targetTextureValue = value;
    }

    /// <summary>Display index the camera draws to when it has no target texture. Only display 0 exists on the desktop.</summary>
    [SerializeField]
    public int targetDisplay
    {
        get => targetDisplayValue;
        set => targetDisplayValue = value;
    }

    /// <summary>Whether the camera may render into a high-dynamic-range target.</summary>
    [field: SerializeField]
    public bool allowHDR { get; set; } = true;

    /// <summary>Whether the camera may render with multisampling.</summary>
    [field: SerializeField]
    public bool allowMSAA { get; set; } = true;

    /// <summary>Whether culling may use occlusion data. Stored for pipelines; the engine culls by frustum only.</summary>
    [field: SerializeField]
    public bool useOcclusionCulling { get; set; } = true;

    /// <summary>Depth-derived textures the camera is asked to produce.</summary>
    [field: SerializeField]
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>What the camera is for. Default <see cref="CameraType.Game"/>.</summary>
    public CameraType cameraType { get; set; } = CameraType.Game;

    /// <summary>
    /// Per-layer cull distances (32 entries); 0 means the far clip plane. Setting copies the first 32 values.
    /// Reading returns the camera's own array (a copy is not made).
    /// </summary>
    public float[] layerCullDistances
    {
        get => layerCullDistancesValue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new float[32];
            Array.Copy(value, copy, Math.Min(value.Length, 32));
            layerCullDistancesValue = copy;
        }
    }

    /// <summary>Cull by distance to the camera position (true) or to the camera plane (false) for <see cref="layerCullDistances"/>.</summary>
    public bool layerCullSpherical { get; set; }

    /// <summary>
    /// Width over height of the viewport (<see cref="pixelRect"/>) unless set; <see cref="ResetAspect"/> follows the
    /// viewport again. A viewport of no height gives 1.
    /// </summary>
    public float aspect
    {
        get
        {
            if (aspectOverride is { } value)
                return value;
            var r = pixelRect;
            return r.height > 0f && r.width > 0f ? r.width / r.height : 1f;
        }
        set => aspectOverride = float.IsFinite(value) && value > 0f ? value : aspectOverride;
    }

    /// <summary>Makes <see cref="aspect"/> follow the viewport again.</summary>
    public void ResetAspect() => aspectOverride = null;

    /// <summary>Width in pixels of the render target the camera draws to: its target texture, else the screen.</summary>
    internal int TargetWidth => targetTexture is { } texture ? Math.Max(0, texture.width) : Screen.width;

    /// <summary>Height in pixels of the render target the camera draws to: its target texture, else the screen.</summary>
    internal int TargetHeight => targetTexture is { } texture ? Math.Max(0, texture.height) : Screen.height;

    /// <summary>
    /// The viewport in pixels of the target (origin bottom-left): <see cref="rect"/> clamped to 0..1 and scaled by the
    /// target's size, edges rounded to whole pixels. Setting stores the matching normalised <see cref="rect"/>.
    /// </summary>
    public Rect pixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var r = rectValue;
            var xMin = MathF.Round(Math.Clamp(r.xMin, 0f, 1f) * w);
            var xMax = MathF.Round(Math.Clamp(r.xMax, 0f, 1f) * w);
            var yMin = MathF.Round(Math.Clamp(r.yMin, 0f, 1f) * h);
            var yMax = MathF.Round(Math.Clamp(r.yMax, 0f, 1f) * h);
            return Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
        }
        set
        {
            float w = TargetWidth, h = TargetHeight;
            if (w <= 0f || h <= 0f)
                return;
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    /// <summary>Width of <see cref="pixelRect"/> in pixels.</summary>
    public int pixelWidth => (int)pixelRect.width;

    /// <summary>Height of <see cref="pixelRect"/> in pixels.</summary>
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width of the whole target in pixels (the target texture or the screen), whatever the viewport.</summary>
    public int scaledPixelWidth => TargetWidth;

    /// <summary>Height of the whole target in pixels (the target texture or the screen), whatever the viewport.</summary>
    public int scaledPixelHeight => TargetHeight;

    /// <summary>The camera renders mono only.</summary>
    public bool stereoEnabled => false;

    internal override void EngineOnEnable() => RegisterCamera(this);

    internal override void EngineOnDisable() => UnregisterCamera(this);

    internal override void EngineOnTeardown() => UnregisterCamera(this);

    /// <summary>World position of the camera (its transform's position).</summary>
    internal Vector3 Position => transform.position;
}
