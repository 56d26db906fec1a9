using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>The look of one kind of footprint (a settings asset; values set by the artist).</summary>
public sealed class Footprint : ScriptableObject
{
    [SerializeField]
    private Material? material;

    [SerializeField]
    private Vector2 uv1 = new(0f, 0f);

    [SerializeField]
    private Vector2 uv2 = new(1f, 0f);

    [SerializeField]
    private Vector2 uv3 = new(0f, 1f);

    [SerializeField]
    private Vector2 uv4 = new(1f, 1f);

    // Width along the right direction, length along the forward direction.
    [SerializeField]
    private Vector2 size = new(0.15f, 0.5f);

    [SerializeField]
    private float duration = 5f;

    [SerializeField]
    private float fadeout = 1f;

    [SerializeField]
    private float groundOffset = 0.02f;

    public Material? Material => material;

    public Vector2 UV1 => uv1;

    public Vector2 UV2 => uv2;

    public Vector2 UV3 => uv3;

    public Vector2 UV4 => uv4;

    public Vector2 Size => size;

    /// <summary>Seconds a footprint shows.</summary>
    public float Duration => duration;

    /// <summary>Seconds at the end of <see cref="Duration"/> over which it fades.</summary>
    public float Fadeout => fadeout;

    /// <summary>Lift above the foot along the world up axis.</summary>
    public float GroundOffset => groundOffset;

    /// <summary>Sets every value at once (footprints made by code rather than loaded).</summary>
    public void Set(Material? material, Vector2 size, float duration, float fadeout, float groundOffset)
    {
        this.material = material;
        this.size = size;
        this.duration = duration;
        this.fadeout = fadeout;
        this.groundOffset = groundOffset;
    }
}
