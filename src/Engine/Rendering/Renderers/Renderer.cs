using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything that draws a mesh for its object: materials per sub-mesh, property blocks, world bounds for
/// culling, shadow, lightmap and probe settings. An enabled renderer on an active object in a scene is listed in the
/// renderer registry the render context culls from. Main thread.
/// </summary>
public abstract partial class Renderer : Component
{
    private bool enabledSelf = true;
    private uint renderingLayerMaskValue = 1;
    private bool forceRenderingOffValue;
    private ShadowCastingMode shadowCastingModeValue = ShadowCastingMode.On;

    /// <summary>The frame a camera last kept this renderer, while it is not listed (the registry keeps it while it is).</summary>
    internal int lastVisibleFrame = int.MinValue;

    /// <summary>Place in <see cref="RendererRegistry"/>, -1 while not listed.</summary>
    internal int registryIndex = -1;

    /// <summary>The draw matrix of the render-context frame <see cref="motionFrame"/> and of the frame before it, for motion vectors.</summary>
    private Matrix4x4 motionMatrix;
    private Matrix4x4 motionPreviousMatrix;
    private long motionFrame = long.MinValue;

    /// <summary>Switches drawing on or off; the registry follows at once.</summary>
    [SerializeField]
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            SyncLifecycleState();
        }
    }

    /// <summary>True when some camera drew this renderer in this frame or the one before.</summary>
    public bool isVisible
    {
        get
        {
            var frame = registryIndex >= 0 ? RendererRegistry.VisibleFrame(registryIndex) : lastVisibleFrame;
            return frame >= Time.frameCount - 1 && frame <= Time.frameCount;
        }
    }

    /// <summary>
    /// The draw matrix this renderer had in the render-context frame before <paramref name="frame"/>, given its matrix
    /// <paramref name="current"/> in that frame. Only frames that asked for it are known: a renderer new to motion
    /// vectors, or one that was not asked in the frame before, answers its current matrix (no motion).
    /// </summary>
    internal Matrix4x4 PreviousDrawMatrix(in Matrix4x4 current, long frame)
    {
        if (motionFrame != frame)
        {
            motionPreviousMatrix = motionFrame == frame - 1 ? motionMatrix : current;
            motionMatrix = current;
            motionFrame = frame;
        }
        return motionPreviousMatrix;
    }

    /// <summary>Kept in the registry and culled as usual, but never drawn (nor into shadow maps).</summary>
    [SerializeField]
    public bool forceRenderingOff
    {
        get => forceRenderingOffValue;
        set
        {
            forceRenderingOffValue = value;
            MarkCullDirty();
        }
    }

    /// <summary>Rendering layers this renderer is in (bit per layer), matched against filtering settings; 0 draws nowhere.</summary>
    [SerializeField]
    public uint renderingLayerMask
    {
        get => renderingLayerMaskValue;
        set
        {
            renderingLayerMaskValue = value;
            MarkCullDirty();
        }
    }

    /// <summary>Order within the sorting layer for sorted (transparent) draws; higher draws later.</summary>
    [SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>Id of the sorting layer; 0 is the default layer.</summary>
    [SerializeField]
    public int sortingLayerID { get; set; }

    [SerializeField]
    public ShadowCastingMode shadowCastingMode
    {
        get => shadowCastingModeValue;
        set
        {
            shadowCastingModeValue = value;
            MarkCullDirty();
        }
    }

    [SerializeField]
    public bool receiveShadows { get; set; } = true;

    /// <summary>Index into the scene's lightmaps; negative when not lightmapped.</summary>
    [SerializeField]
    public int lightmapIndex { get; set; } = -1;

    /// <summary>Lightmap UV scale (x, y) and offset (z, w).</summary>
    [SerializeField]
    public Vector4 lightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    [SerializeField]
    public LightProbeUsage lightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    [SerializeField]
    public ReflectionProbeUsage reflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    /// <summary>When set, probes are sampled at this transform's position instead of the bounds centre.</summary>
    [SerializeField]
    public Transform? probeAnchor { get; set; }

    /// <summary>Sorts renderers within one render queue before any other criterion; higher draws later.</summary>
    [SerializeField]
    public int rendererPriority { get; set; }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && IsAlive(this) && AttachedGameObject is { } go && go.activeInHierarchy;

    /// <summary>The object's layer, read by the culling loop (0 for a renderer without an object).</summary>
    internal virtual int gameObjectLayer => AttachedGameObject?.layer ?? 0;

    /// <summary>The sub-mesh drawn with material slot 0; slot i draws sub-mesh i plus this.</summary>
    internal virtual int FirstSubMesh => 0;

    internal override bool LifecycleEnabled => enabledSelf;

    /// <summary>Tells the registry that what culling caches about this renderer (state bits, box) must be worked out again.</summary>
    private protected void MarkCullDirty()
    {
        if (registryIndex >= 0)
            RendererRegistry.MarkDirty(registryIndex);
    }

    internal override void EngineOnEnable() => RendererRegistry.Add(this);

    internal override void EngineOnDisable() => RendererRegistry.Remove(this);

    internal override void EngineOnTeardown()
    {
        RendererRegistry.Remove(this);
        DestroyOwnedInstances();
        OnRendererTeardown();
    }

    /// <summary>Last step of teardown for subclasses: release what the renderer made for itself.</summary>
    private protected virtual void OnRendererTeardown()
    {
    }
}
