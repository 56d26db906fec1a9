namespace Engine;

/// <summary>How a renderer picks reflection probes.</summary>
public enum ReflectionProbeUsage
{
    /// <summary>The skybox (default reflection) only.</summary>
    Off = 0,

    /// <summary>The two most important probes blended with each other; the skybox alone when no probe is near.</summary>
    BlendProbes = 1,

    /// <summary>The two most important probes blended, or a probe blended with the skybox.</summary>
    BlendProbesAndSkybox = 2,

    /// <summary>The most important probe alone.</summary>
    Simple = 3,
}
