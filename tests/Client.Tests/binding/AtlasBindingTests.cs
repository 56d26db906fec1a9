/*
 * Checks that Lua can start, feed and stop the run-time atlas manager and can read and write the
 * atlas properties of an image. The rig sets up one 64-pixel copy-texture atlas, and textures made
 * in C# reach the script as globals. The manager has to be initialized before textures are handed
 * to it, and its state is then checked from C# through the rig's Manager.
 */
using Client.Tests.UiRender.Atlas;
using Engine;

namespace Client.Tests.Binding;

/// <summary>The run-time atlas as scripts reach it: the manager's three calls and the clients' atlas names.</summary>
[Collection("Engine")]
public sealed class AtlasBindingTests : IDisposable
{
    private readonly AtlasRig rig = new(AtlasRig.Setting("UIAtlasCopy", 64, ESpritePackerStrategyType.GPUCopyTexture));
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void Scripts_start_feed_and_stop_the_manager()
    {
        s.State["page"] = rig.Texture("page", 64, 64, default);
        s.State["small"] = rig.Texture("small", 32, 32, default);
        var results = s.Run("""
            LuaDynamicAtlas.InitDynamicAtlasManager()
            local wrong = LuaDynamicAtlas.SetDynamicAtlasPackedTexture("UIAtlasCopy", small)
            local right = LuaDynamicAtlas.SetDynamicAtlasPackedTexture("UIAtlasCopy", page)
            local missing = LuaDynamicAtlas.SetDynamicAtlasPackedTexture("Nope", page)
            return wrong, right, missing
            """);
        // The 32 by 32 texture is refused for the 64-pixel atlas, the 64 by 64 one is taken, and
        // an unknown atlas name gives false rather than a script error.
        Assert.Equal(new object?[] { false, true, false }, results);
        Assert.Equal("page", AtlasRig.Manager.GetAtlas("UIAtlasCopy")!.GetPackedTexture()!.name);

        s.Run("LuaDynamicAtlas.DestroyDynamicAtlasManager()");
        Assert.False(AtlasRig.Manager.IsInitialized);
    }

    [Fact]
    public void A_client_shows_its_atlas_name_and_pack_id_to_scripts()
    {
        var go = rig.frame.Object("Icon");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<UIDynamicImage>();
        s.State["image"] = image;
        var results = s.Run("""
            image.DynamicAtlasName = "UIAtlas"
            return image.DynamicAtlasName, image.SpritePackID, image.CurrentPath
            """);
        // Nothing has been packed for this image yet, which is what the pack id of -1 shows.
        Assert.Equal(new object?[] { "UIAtlas", -1.0, "" }, results);
    }
}
