using Engine.Rendering;

namespace Engine;

/// <summary>
/// One runtime's lighting environment (<see cref="RenderSettings"/> forwards to the current one's). A runtime starts
/// from a copy of what its host set up; when it ends, the host gets its own back. Main thread.
/// </summary>
internal sealed class RenderSettingsTable
{
    private static readonly Color DefaultFogColor = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color DefaultSkyColor = new(0.212f, 0.227f, 0.259f, 1f);
    private static readonly Color DefaultEquatorColor = new(0.114f, 0.125f, 0.133f, 1f);
    private static readonly Color DefaultGroundColor = new(0.047f, 0.043f, 0.035f, 1f);
    private static readonly Color DefaultSubtractiveShadowColor = new(0.42f, 0.478f, 0.627f, 1f);

    internal bool fog;
    internal FogMode fogMode = FogMode.ExponentialSquared;
    internal Color fogColor = DefaultFogColor;
    internal float fogDensity = 0.01f;
    internal float fogStartDistance;
    internal float fogEndDistance = 300f;
    internal AmbientMode ambientMode = AmbientMode.Skybox;
    internal Color ambientSkyColor = DefaultSkyColor;
    internal Color ambientEquatorColor = DefaultEquatorColor;
    internal Color ambientGroundColor = DefaultGroundColor;
    internal float ambientIntensity = 1f;
    internal SphericalHarmonicsL2 explicitProbe;
    internal bool hasExplicitProbe;
    internal Material? skybox;
    internal Light? sun;
    internal Color subtractiveShadowColor = DefaultSubtractiveShadowColor;
    internal DefaultReflectionMode defaultReflectionMode = DefaultReflectionMode.Skybox;
    internal int defaultReflectionResolution = 128;
    internal Texture? customReflection;
    internal float reflectionIntensity = 1f;
    internal int reflectionBounces = 1;

    internal RenderSettingsTable Copy() => (RenderSettingsTable)MemberwiseClone();
}
