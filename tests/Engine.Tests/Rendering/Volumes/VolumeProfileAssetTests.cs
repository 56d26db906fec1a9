/*
 * Saves two volume profiles into one bundle, one built from a live object and one from JSON text,
 * then loads both back. The code-built profile is checked for its stored override. The
 * hand-written one is put on a Volume and must reach a stack through VolumeManager. The kit saves
 * the bundle, collects errors and is disposed after the test.
 */
using Engine.Assets.Building;
using Engine.Rendering;
using Engine.Tests.Assets;

namespace Engine.Tests.Rendering.Volumes;

/// <summary>Profiles stored as settings assets in a bundle, written from code and by hand.</summary>
[Collection("Engine")]
public sealed class VolumeProfileAssetTests : IDisposable
{
    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Profile_assets_load_from_a_bundle_and_blend()
    {
        var written = ScriptableObject.CreateInstance<VolumeProfile>();
        written.Add<TestGlow>().intensity.Override(4f);
        // Values are arrays even for a single number, and the enum is stored by number: mode 1
        // comes back as TestFogMode.Linear.
        const string handWritten = """
            { "componentData": [ { "type": "Engine.Tests.Rendering.Volumes.TestFog", "active": true,
              "parameters": [ { "name": "density", "overrideState": true, "value": [6] },
                              { "name": "mode", "overrideState": true, "value": [1] } ] } ] }
            """;
        var writer = new BundleWriter("volumes")
            .Add("assets/code.asset", written)
            .AddSettings("assets/hand.asset", "Engine.Rendering.VolumeProfile", handWritten);
        var bundle = AssetBundle.LoadFromFile(kit.Save(writer));
        Assert.NotNull(bundle);

        // Assets are asked for by file name, without the folder and extension they were added
        // under.
        var code = bundle.LoadAsset<VolumeProfile>("code");
        var hand = bundle.LoadAsset<VolumeProfile>("hand");
        Assert.NotNull(code);
        Assert.NotNull(hand);
        Assert.True(code.TryGet<TestGlow>(out var glow));
        Assert.Equal(4f, glow.intensity.value);

        var volume = new GameObject("v").AddComponent<Volume>();
        volume.sharedProfile = hand;
        var stack = VolumeManager.instance.CreateStack();
        // ~0 sets every bit of the mask, so the volume's layer cannot exclude it.
        VolumeManager.instance.Update(stack, null, new LayerMask(~0));
        var fog = stack.GetComponent<TestFog>()!;
        Assert.Equal(6f, fog.density.value);
        Assert.Equal(TestFogMode.Linear, fog.mode.value);
        Assert.True(fog.IsActive());
        Assert.Empty(kit.Errors);
    }
}
