using Engine;

/// <summary>What scripts start, stop and feed the run-time atlas manager with. Main thread.</summary>
public static class LuaDynamicAtlas
{
    /// <summary>Makes the atlases of the active pipeline asset and starts their work each frame; nothing on a device that cannot copy textures.</summary>
    public static void InitDynamicAtlasManager() => DynamicAtlasManager.Instance.Initialize();

    /// <summary>Stops the manager and frees its atlases.</summary>
    public static void DestroyDynamicAtlasManager() => DynamicAtlasManager.Instance.Dispose();

    /// <summary>Gives the copy atlas <paramref name="atlasName"/> its texture; false when refused.</summary>
    public static bool SetDynamicAtlasPackedTexture(string atlasName, Texture2D texture) =>
        DynamicAtlasManager.Instance.SetDynamicAtlasPackedTexture(atlasName, texture);
}
