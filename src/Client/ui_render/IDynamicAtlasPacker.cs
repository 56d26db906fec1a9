using Engine;

/// <summary>
/// The run-time atlas as its client components see it. The atlas manager installs one in
/// <see cref="DynamicAtlasClients.Packer"/>; until then the clients show their own pictures. Main thread.
/// </summary>
internal interface IDynamicAtlasPacker
{
    /// <summary>
    /// Asks the atlas named <paramref name="atlasName"/> to pack the <paramref name="rect"/> (pixels) of
    /// <paramref name="texture"/> under <paramref name="path"/>, reporting to <paramref name="receiver"/>. Returns the
    /// pack id, or -1 when there is no such atlas or the device cannot copy into one.
    /// </summary>
    int RequestPack(string atlasName, string path, Texture texture, Rect rect, Engine.Object receiver);

    /// <summary>Withdraws <paramref name="receiver"/>'s interest in the packed picture <paramref name="packId"/>.</summary>
    void RemovePack(string atlasName, int packId, Engine.Object receiver);
}
