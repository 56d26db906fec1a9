namespace Engine.Rendering;

/// <summary>One reflection probe that reaches a renderer, and its share of the renderer's blend (the shares sum to 1).</summary>
public struct ReflectionProbeBlendInfo
{
    public ReflectionProbeBlendInfo(ReflectionProbe probe, float weight)
    {
        this.probe = probe;
        this.weight = weight;
    }

    public ReflectionProbe probe;

    public float weight;
}
