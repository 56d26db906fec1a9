namespace Engine;

/// <summary>Where a renderer takes its light-probe lighting from.</summary>
public enum LightProbeUsage
{
    /// <summary>No probe lighting; the ambient probe only.</summary>
    Off = 0,

    /// <summary>Probes interpolated at the renderer's bounds centre (or its probe anchor).</summary>
    BlendProbes = 1,

    /// <summary>A proxy volume supplies the probes.</summary>
    UseProxyVolume = 2,

    /// <summary>The caller supplies the probe values in a property block.</summary>
    CustomProvided = 4,
}
