namespace Engine;

/// <summary>
/// One lightmap slot of <see cref="LightmapSettings.lightmaps"/>: the colour map, and optionally the direction map and
/// the shadow mask. Renderers pick a slot with their lightmap index. The textures are not owned. Main thread.
/// </summary>
public sealed class LightmapData
{
    /// <summary>Baked incoming light.</summary>
    public Texture2D? lightmapColor { get; set; }

    /// <summary>Dominant light direction per texel (directional lightmaps).</summary>
    public Texture2D? lightmapDir { get; set; }

    /// <summary>Baked occlusion of up to four mixed lights, one per channel.</summary>
    public Texture2D? shadowMask { get; set; }
}
