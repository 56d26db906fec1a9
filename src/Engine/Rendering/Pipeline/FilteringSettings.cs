namespace Engine.Rendering;

/// <summary>Which of the culled renderers a draw takes: by render queue, game-object layer and rendering layer.</summary>
public struct FilteringSettings : IEquatable<FilteringSettings>
{
    public RenderQueueRange renderQueueRange;

    /// <summary>Game-object layers drawn (bit per layer).</summary>
    public int layerMask;

    /// <summary>A renderer is drawn when its rendering-layer mask shares a bit with this.</summary>
    public uint renderingLayerMask;

    /// <summary>Leaves out renderers that draw motion vectors themselves.</summary>
    public bool excludeMotionVectorObjects;

    public FilteringSettings(RenderQueueRange? renderQueueRange = null, int layerMask = -1, uint renderingLayerMask = uint.MaxValue, int excludeMotionVectorObjects = 0)
    {
        this.renderQueueRange = renderQueueRange ?? RenderQueueRange.all;
        this.layerMask = layerMask;
        this.renderingLayerMask = renderingLayerMask;
        this.excludeMotionVectorObjects = excludeMotionVectorObjects != 0;
    }

    /// <summary>Every queue, every layer, every rendering layer.</summary>
    public static FilteringSettings defaultValue => new(RenderQueueRange.all);

    public readonly bool Equals(FilteringSettings other) =>
        renderQueueRange == other.renderQueueRange && layerMask == other.layerMask
        && renderingLayerMask == other.renderingLayerMask && excludeMotionVectorObjects == other.excludeMotionVectorObjects;

    public override readonly bool Equals(object? obj) => obj is FilteringSettings other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(renderQueueRange, layerMask, renderingLayerMask, excludeMotionVectorObjects);

    public static bool operator ==(FilteringSettings a, FilteringSettings b) => a.Equals(b);

    public static bool operator !=(FilteringSettings a, FilteringSettings b) => !a.Equals(b);
}
