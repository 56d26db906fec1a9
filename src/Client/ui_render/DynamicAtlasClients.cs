/// <summary>Where the run-time atlas plugs into <see cref="UIDynamicImage"/> and <see cref="UIDynamicRawImage"/>. Main thread.</summary>
internal static class DynamicAtlasClients
{
    /// <summary>The installed atlas, or null while there is none (the clients then keep their own pictures).</summary>
    public static IDynamicAtlasPacker? Packer { get; set; }
}
