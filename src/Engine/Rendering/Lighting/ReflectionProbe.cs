using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A box of the scene that reflects its own cube map. While enabled on an active object it is listed in
/// <see cref="ReflectionProbeRegistry"/>, which the render context culls against. The box is axis-aligned in the world:
/// the object's position plus <see cref="center"/>, of <see cref="size"/> (rotation and scale do not turn or grow it).
/// Main thread.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    private Vector3 sizeValue = new(10f, 10f, 10f);
    private Vector3 centerValue;
    private int importanceValue = 1;
    private float intensityValue = 1f;
    private ReflectionProbeMode modeValue = ReflectionProbeMode.Baked;
    private Texture? bakedTextureValue;
    private Texture? customBakedTextureValue;
    private Texture? realtimeTextureValue;
    private float blendDistanceValue = 1f;
    private bool boxProjectionValue;
    private bool hdrValue = true;
    private int resolutionValue = 128;
    private float nearClipPlaneValue = 0.3f;
    private float farClipPlaneValue = 1000f;
    private int cullingMaskValue = -1;

    /// <summary>Where this probe sits in <see cref="ReflectionProbeRegistry"/>; -1 when not listed.</summary>
    internal int registryIndex = -1;

    /// <summary>Size of the box in world units, each side 0 or more. Default 10 × 10 × 10.</summary>
    [SerializeField]
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            if (!float.IsNaN(value.X) && !float.IsNaN(value.Y) && !float.IsNaN(value.Z))
                sizeValue = Vector3.Max(Vector3.Zero, value);
        }
    }

    /// <summary>Offset of the box's centre from the object's position, world axes.</summary>
    [SerializeField]
    public Vector3 center
    {
        get => centerValue;
        set => centerValue = value;
    }

    /// <summary>The box in the world.</summary>
    public Bounds bounds => new(transform.position + centerValue, sizeValue);

    /// <summary>Where two probes overlap, the more important one wins. Default 1.</summary>
    [SerializeField]
    public int importance
    {
        get => importanceValue;
        set => importanceValue = value;
    }

    /// <summary>Brightness multiplier of the reflection, 0 or more. Default 1.</summary>
    [SerializeField]
    public float intensity
    {
        get => intensityValue;
        set
        {
            if (!float.IsNaN(value))
                intensityValue = MathF.Max(0f, value);
        }
    }

    /// <summary>Baked, realtime or custom; decides which texture <see cref="texture"/> answers.</summary>
    [SerializeField]
    public ReflectionProbeMode mode
    {
        get => modeValue;
        set => modeValue = value;
    }

    /// <summary>The cube map this probe reflects now: custom, realtime or baked by <see cref="mode"/>. Not owned.</summary>
    public Texture? texture => modeValue switch
    {
        ReflectionProbeMode.Custom => customBakedTextureValue,
        ReflectionProbeMode.Realtime => realtimeTextureValue,
        _ => bakedTextureValue,
    };

    /// <summary>Cube map of baked mode. Not owned.</summary>
    [SerializeField]
    public Texture? bakedTexture
    {
        get => bakedTextureValue;
        set => bakedTextureValue = value;
    }

    /// <summary>Cube map of custom mode. Not owned.</summary>
    [SerializeField]
    public Texture? customBakedTexture
    {
        get => customBakedTextureValue;
        set => customBakedTextureValue = value;
    }

    /// <summary>Cube map of realtime mode, given by whoever renders it. Not owned.</summary>
    public Texture? realtimeTexture
    {
        get => realtimeTextureValue;
        set => realtimeTextureValue = value;
    }

    /// <summary>How HDR values are decoded from <see cref="texture"/>: (intensity, 1, 0, 0) for linear HDR data.</summary>
    public Vector4 textureHDRDecodeValues => new(intensityValue, 1f, 0f, 0f);

    /// <summary>Distance inside the box over which this probe fades into its neighbours, 0 or more. Default 1.</summary>
    [SerializeField]
    public float blendDistance
    {
        get => blendDistanceValue;
        set
        {
            if (!float.IsNaN(value))
                blendDistanceValue = MathF.Max(0f, value);
        }
    }

    /// <summary>Reflections are corrected for the box's walls instead of treated as infinitely far. Default off.</summary>
    [SerializeField]
    public bool boxProjection
    {
        get => boxProjectionValue;
        set => boxProjectionValue = value;
    }

    /// <summary>Whether the cube map holds HDR values. Default on.</summary>
    [SerializeField]
    public bool hdr
    {
        get => hdrValue;
        set => hdrValue = value;
    }

    /// <summary>Face size of a rendered cube map, a power of two 16..2048. Default 128.</summary>
    [SerializeField]
    public int resolution
    {
        get => resolutionValue;
        set => resolutionValue = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(value, 16, 2048));
    }

    /// <summary>Near plane when the probe renders its cube map. Default 0.3.</summary>
    [SerializeField]
    public float nearClipPlane
    {
        get => nearClipPlaneValue;
        set
        {
            if (!float.IsNaN(value))
                nearClipPlaneValue = MathF.Max(0.01f, value);
        }
    }

    /// <summary>Far plane when the probe renders its cube map. Default 1000.</summary>
    [SerializeField]
    public float farClipPlane
    {
        get => farClipPlaneValue;
        set
        {
            if (!float.IsNaN(value))
                farClipPlaneValue = MathF.Max(0.01f, value);
        }
    }

    /// <summary>Layers drawn into a rendered cube map. Default all.</summary>
    [SerializeField]
    public int cullingMask
    {
        get => cullingMaskValue;
        set => cullingMaskValue = value;
    }

    /// <summary>What objects outside every probe reflect: the custom reflection in custom mode, else none (the sky).</summary>
    public static Texture? defaultTexture =>
        RenderSettings.defaultReflectionMode == DefaultReflectionMode.Custom ? RenderSettings.customReflection : null;

    internal override void EngineOnEnable() => ReflectionProbeRegistry.Add(this);

    internal override void EngineOnDisable() => ReflectionProbeRegistry.Remove(this);

    internal override void EngineOnTeardown() => ReflectionProbeRegistry.Remove(this);
}
