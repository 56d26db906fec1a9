namespace Engine;

/// <summary>
/// One runtime's baked lighting (<see cref="LightmapSettings"/> forwards to the current one's): the lightmap slots, the
/// light probes and the mode. A runtime starts from what its host set up; when it ends, the host gets its own back. Main thread.
/// </summary>
internal sealed class LightmapTable
{
    internal LightmapData[] slots = [];
    internal LightProbes? probes;
    internal LightmapsMode lightmapsMode = LightmapsMode.NonDirectional;

    internal LightmapTable Copy() => (LightmapTable)MemberwiseClone();
}
