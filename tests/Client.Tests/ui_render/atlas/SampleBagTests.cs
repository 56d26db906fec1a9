/*
 * Packs the sample content into a fresh folder, boots it on a headless host and compares the
 * textures bound by the UI draws before and after atlas packing. Frames advance only through
 * host.Step, so the test waits by stepping until a log line or a state appears. The atlas manager,
 * asset manager, script assets and bundles are static, so Dispose resets them before it deletes
 * the package folder.
 */
using Client.Tests.Boot;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Rendering;

namespace Client.Tests.UiRender.Atlas;

/// <summary>
/// The shipped sample's bag on the recording null device, shown by its own script (game/bag.lua) in the booted sample:
/// its 48 icons draw from the six sheets until the atlas has them, then all from the atlas page in one draw.
/// </summary>
[Collection("Engine")]
public sealed class SampleBagTests : IDisposable
{
    private readonly BootHarness boot = new();
    private readonly string packageDir = Path.Combine(Path.GetTempPath(), "sample-bag-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        DynamicAtlasManager.ResetForTests();
        Vorlune.AssetManager.Reset();
        ScriptAssets.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        boot.Dispose();
        if (Directory.Exists(packageDir))
            Directory.Delete(packageDir, recursive: true);
    }

    [Fact]
    public void The_bag_draws_its_icons_in_one_call_once_packed()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        StepUntil(host, () => DynamicAtlasManager.Instance.IsInitialized && boot.Log.Has("quality: 4 levels"));
        var atlas = DynamicAtlasManager.Instance.GetAtlas("UIAtlas")!;
        Assert.NotNull(DynamicAtlasManager.Instance.GetAtlas("UIAtlasCopy"));
        GameRoot.Instance!.LuaState!.DoString("require(\"game.bag\").show()");
        StepUntil(host, () => boot.Log.Has("bag: shown"));
        Assert.True(boot.Log.Has("bag: copy atlas page true"), boot.Log.All);

        host.Device.Recording = true;
        var textures = new List<Texture?>();
        // The handler is attached after the bag is shown, so the list starts with the single frame
        // stepped next. A draw's own _MainTex property wins over its material's texture.
        host.Device.Drawing += draw =>
        {
            if (draw.material.shader?.name == "UI/Default")
                textures.Add(draw.properties?.GetTexture("_MainTex") ?? draw.material.mainTexture);
        };
        host.Step();
        var panel = GameObject.Find("Bag(Clone)/Panel")!.transform;
        var slots = Enumerable.Range(0, 48).Select(i => panel.Find($"Slot{i:00}")!.GetComponent<UIDynamicImage>()!).ToList();
        Assert.All(slots, s => Assert.StartsWith("sheet", s.sprite!.texture.name, StringComparison.Ordinal));
        // Before the atlas has them: one draw per sheet (the canvas batches each sheet's icons).
        Assert.Equal(6, textures.Count(t => t?.name.StartsWith("sheet", StringComparison.Ordinal) == true));

        StepUntil(host, () => slots.All(s => ReferenceEquals(s.sprite!.texture, atlas.GetPackedTexture())));
        Assert.All(slots, s => Assert.Same(atlas.GetPackedTexture(), s.sprite!.texture));
        // The handler kept adding textures during the wait, including sheet draws, so the list is
        // emptied to hold one frame only.
        textures.Clear();
        host.Step();
        Assert.Equal(1, textures.Count(t => ReferenceEquals(t, atlas.GetPackedTexture())));
        Assert.DoesNotContain(textures, t => t?.name.StartsWith("sheet", StringComparison.Ordinal) == true);
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds runs no frame. After 20
    /// seconds it returns without failing, which leaves the verdict to the caller's next lines.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }
}
