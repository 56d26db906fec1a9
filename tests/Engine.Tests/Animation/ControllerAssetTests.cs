/*
 * Takes animation assets from JSON through ContentPacker into a bundle and checks what comes back
 * out. One test packs two clips, a controller and an override controller, loads them by path and
 * plays the result on an animator. The other feeds in malformed controllers and expects packing to
 * fail with a message that points at the mistake. Both go through Add, which writes the JSON into
 * the kit's folder and packs it from there.
 */
using Engine.Assets.Building;
using Engine.Tests.Assets;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public sealed class ControllerAssetTests : IDisposable
{
    /// <summary>
    /// Keys are pairs of time and value, so this clip holds x at 1 for one second. Sneak holds it
    /// at 5, which lets the position tell the two apart.
    /// </summary>
    private const string Walk = """
        { "wrapMode": "Loop", "curves": [ { "path": "", "type": "Transform", "property": "localPosition.x", "keys": [[0, 1], [1, 1]] } ] }
        """;

    private const string Sneak = """
        { "wrapMode": "Loop", "curves": [ { "path": "", "type": "Transform", "property": "localPosition.x", "keys": [[0, 5], [1, 5]] } ] }
        """;

    /// <summary>
    /// The default state is "walk" although "idle" is listed first. It plays at the speed in
    /// "pace", which starts at 2, and leaves for "idle" as soon as "run" is false.
    /// </summary>
    private const string Controller = """
        {
          "parameters": [ { "name": "run", "type": "Bool" }, { "name": "pace", "type": "Float", "defaultFloat": 2 } ],
          "layers": [ {
            "name": "Base", "defaultState": "walk",
            "states": [
              { "name": "idle", "tag": "rest" },
              { "name": "walk", "motion": { "bundle": "", "asset": "assets/anim/walk.anim" }, "speedParameter": "pace",
                "behaviours": [ { "type": "Engine.Tests.Animation.ControllerAssetTests+CountingBehaviour", "fields": { "label": "walking" } } ],
                "transitions": [ { "destinationState": "idle", "conditions": [ { "mode": "IfNot", "parameter": "run" } ], "duration": 0 } ] }
            ]
          } ]
        }
        """;

    private const string Override = """
        { "controller": { "bundle": "", "asset": "assets/anim/actor.controller" },
          "clips": [ { "original": "walk", "override": { "bundle": "", "asset": "assets/anim/sneak.anim" } } ] }
        """;

    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Packed_controllers_load_with_their_clips_behaviours_and_overrides()
    {
        var writer = new BundleWriter("anim");
        Add(writer, "assets/anim/walk.anim.json", Walk);
        Add(writer, "assets/anim/sneak.anim.json", Sneak);
        Add(writer, "assets/anim/actor.controller.json", Controller);
        Add(writer, "assets/anim/actor.overrideController.json", Override);
        var bundle = AssetBundle.LoadFromFile(kit.Save(writer))!;

        var controller = bundle.LoadAsset<AnimatorController>("assets/anim/actor.controller")!;
        // Asked for in lower case although it was packed as "overrideController", and without the
        // .json ending.
        var overrides = bundle.LoadAsset<AnimatorOverrideController>("assets/anim/actor.overridecontroller")!;

        Assert.Equal(["run", "pace"], controller.parameters.Select(p => p.name));
        var walk = controller.layers[0].states[1];
        Assert.Equal("walk", walk.motion!.name);
        Assert.Equal("walking", Assert.IsType<CountingBehaviour>(Assert.Single(walk.behaviours)).label);
        // The reference inside the override asset must lead to the very object loaded above, not
        // to a second copy.
        Assert.Same(controller, overrides.runtimeAnimatorController);
        Assert.Equal("sneak", overrides["walk"]!.name);

        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = overrides;
        // Set before the first update, because a false "run" would send the animator from "walk"
        // to "idle".
        animator.SetBool("run", true);
        animator.Update(0.25f);
        Assert.Equal(5f, animator.transform.localPosition.X, 5);
        // 0.25 seconds at the default pace of 2 is half of the one-second clip.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        animator.SetBool("run", false);
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("rest"));
    }

    /// <summary>
    /// Each case holds one mistake, paired with the text the error must contain: the path to the
    /// member, or the name of the unknown one.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "name": "Base", "states": [ { "name": "a", "speed": "fast" } ] } ] }""", "layers[0].states[0].speed")]
    [InlineData("""{ "layers": [ { "name": "Base", "states": [ { "name": "a", "spede": 1 } ] } ] }""", "unknown member 'spede'")]
    [InlineData("""{ "parameters": [ { "name": "x", "type": "Vector" } ] }""", "parameters[0].type")]
    [InlineData("""{ "layers": [ { "states": [] } ] }""", "layers[0].name")]
    [InlineData("""{ "layers": [ { "name": "B", "states": [ { "name": "a", "behaviours": [ { "type": "Engine.Timeline.TimelineAsset" } ] } ] } ] }""", "behaviours[0].type")]
    public void A_malformed_controller_fails_the_packer_naming_file_and_member(string json, string member)
    {
        var writer = new BundleWriter("bad");
        // The exception has to come from adding the asset; no bundle is saved or loaded here.
        var error = Assert.Throws<ContentException>(() => Add(writer, "assets/bad/x.controller.json", json));

        Assert.Contains("x.controller.json", error.Message);
        Assert.Contains(member, error.Message);
    }

    private void Add(BundleWriter writer, string assetPath, string json)
    {
        // Only the last part of the asset path names the file on disk, so
        // "assets/bad/x.controller.json" is written as "x.controller.json", the name the error
        // must mention.
        var file = kit.PathOf(Path.GetFileName(assetPath));
        File.WriteAllText(file, json);
        ContentPacker.AddAsset(writer, assetPath, file, kit.Folder);
    }

    /// <summary>
    /// The controller JSON finds this type by its full name, with a plus sign before the nested
    /// class, and fills label from "fields". Renaming or moving it means changing that string too.
    /// </summary>
    public sealed class CountingBehaviour : StateMachineBehaviour
    {
        public string label = string.Empty;
    }
}
