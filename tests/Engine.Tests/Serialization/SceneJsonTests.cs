/*
 * Exercises SceneJson in both directions: object trees are written to text, and text is read into
 * objects that are then inspected. The round trip covers values and references, while the
 * hand-written cases cover accepted shorthand, bad input, required components, scene settings and
 * template entries. Bad values inside a file lead to logged messages and a partial load, but a
 * malformed file throws. LogCapture must be created before the read whose messages are checked.
 * FakeResolver takes the place of bundles wherever an asset is referenced.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.SceneManagement;
using Engine.Serialization;
using Engine.Tests.Core;

namespace Engine.Tests.Serialization;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the scene
/// manager and CallLog are static state.
/// </summary>
[Collection("Engine")]
public sealed class SceneJsonTests : IDisposable
{
    private const string EverythingType = "Engine.Tests.Serialization.Everything";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Round_trip_keeps_values_tree_and_in_file_references()
    {
        var resolver = new FakeResolver();
        var root = new GameObject("root") { tag = "Player", layer = 5 };
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localEulerAngles = new Vector3(0, 90, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        // False keeps the child's local position, rotation and scale as they are instead of
        // preserving its world placement.
        child.transform.SetParent(root.transform, false);
        child.SetActive(false);
        var a = root.AddComponent<Everything>();
        var b = child.AddComponent<Everything>();
        b.enabled = false;
        a.count = -5;
        // This value has no exact double: a reader going through double would round it up to 2 to
        // the power 63 and overflow.
        a.big = long.MaxValue;
        a.speed = 2.5f;
        // JSON has no number literal for NaN or for the infinity in weights below, so both need a
        // special written form.
        a.precise = double.NaN;
        a.flag = true;
        a.label = "héllo \"quoted\"";
        a.letter = 'x';
        a.mood = Mood.Angry;
        a.abilities = Abilities.Fly | Abilities.Swim;
        a.direction = new Vector3(0.1f, -0.2f, 0.3f);
        a.turn = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        a.tint = new Color(1, 0.5f, 0.25f, 0.75f);
        a.numbers = [1, 2, 3];
        a.weights = [0.5f, float.PositiveInfinity];
        a.stats = new Stats { level = 4, tags = ["x", "y"], offset = new Vector2(1, 2) };
        a.history = [new Stats { level = 1 }, new Stats { level = 2 }];
        a.target = child;
        a.targetTransform = child.transform;
        // Together with b.peer below this makes a cycle across parent and child. Reading cannot
        // resolve it until both components exist.
        a.peer = b;
        a.icon = resolver.icon;
        a.area = new Rect(1, 2, 3, 4);
        a.Secret = 42;
        a.AutoProperty = 9;
        // Differs from the initial 7, so finding 7 in the copy proves that the field was neither
        // written nor copied.
        a.notSaved = 100;
        b.peer = a;

        // Writing asks the resolver for the icon's bundle and asset name, and reading asks it for
        // the object again. The same resolver serves both, so the copy can be checked for the very
        // same icon.
        var json = SceneJson.Write([root], resolver);
        var roots = SceneJson.Read(json, resolver);

        var root2 = Assert.Single(roots);
        Assert.NotSame(root, root2);
        Assert.Equal("Player", root2.tag);
        Assert.Equal(5, root2.layer);
        Assert.Equal(new Vector3(1, 2, 3), root2.transform.localPosition);
        // Compared to three decimals, because the angle passes through a quaternion and may not
        // come back as exactly 90.
        Assert.Equal(90f, root2.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root2.transform.localScale);
        var child2 = root2.transform.GetChild(0).gameObject;
        Assert.Equal("child", child2.name);
        Assert.False(child2.activeSelf);
        var a2 = root2.GetComponent<Everything>()!;
        var b2 = child2.GetComponent<Everything>()!;
        Assert.False(b2.enabled);
        Assert.Equal(-5, a2.count);
        Assert.Equal(long.MaxValue, a2.big);
        Assert.Equal(2.5f, a2.speed);
        Assert.True(double.IsNaN(a2.precise));
        Assert.True(a2.flag);
        Assert.Equal("héllo \"quoted\"", a2.label);
        Assert.Equal('x', a2.letter);
        Assert.Equal(Mood.Angry, a2.mood);
        Assert.Equal(Abilities.Fly | Abilities.Swim, a2.abilities);
        Assert.Equal(a.direction, a2.direction);
        Assert.Equal(a.turn, a2.turn);
        Assert.Equal(a.tint, a2.tint);
        Assert.Equal([1, 2, 3], a2.numbers);
        Assert.Equal([0.5f, float.PositiveInfinity], a2.weights);
        Assert.Equal(4, a2.stats.level);
        Assert.Equal(["x", "y"], a2.stats.tags);
        Assert.Equal(new Vector2(1, 2), a2.stats.offset);
        Assert.Equal([1, 2], a2.history.Select(h => h.level));
        // References inside the file must lead to the new objects, not to the ones that were
        // written.
        Assert.Same(child2, a2.target);
        Assert.Same(child2.transform, a2.targetTransform);
        Assert.Same(b2, a2.peer);
        Assert.Same(a2, b2.peer);
        Assert.Same(resolver.icon, a2.icon);
        Assert.Equal(new Rect(1, 2, 3, 4), a2.area);
        Assert.Equal(42, a2.Secret);
        Assert.Equal(9, a2.AutoProperty);
        Assert.Equal(7, a2.notSaved);
        Assert.DoesNotContain("notSaved", json);
        Assert.DoesNotContain("readOnly", json);
    }

    [Fact]
    public void Read_objects_are_templates_without_callbacks_until_instantiated()
    {
        // The log is static and may still hold calls from an earlier test.
        CallLog.Clear();
        var json = """
            { "objects": [ { "name": "t", "components": [ { "type": "Engine.Tests.Core.Recorder" } ] } ] }
            """;
        var template = SceneJson.Read(json)[0];
        // Gives a frame in which callbacks could run. A template belongs to no valid scene and
        // must stay silent.
        host.Step();
        Assert.Empty(CallLog.Calls);
        Assert.False(template.scene.IsValid());

        var instance = Object.Instantiate(template);
        // No step lies between Instantiate and this check, so Awake and OnEnable must have run, in
        // that order, during the call itself.
        Assert.Equal(["t(Clone).Awake", "t(Clone).OnEnable"], CallLog.Calls);
        Assert.Equal(SceneManager.GetActiveScene(), instance.scene);
    }

    [Fact]
    public void Unknown_component_type_is_logged_and_skipped_and_the_rest_loads()
    {
        using var log = new LogCapture();
        // Holds three faults around one good value: an unknown component type, text for a float
        // and a field that does not exist. The type is an error and the fields are warnings, and
        // count must still arrive as 3.
        var json = """
            {
              "objects": [
                {
                  "name": "a",
                  "components": [
                    { "type": "No.Such.Component", "fields": { "x": 1 } },
                    { "type": "Everything", "fields": { "count": 3, "speed": "fast", "nope": 1 } }
                  ]
                }
              ]
            }
            """;
        var go = Assert.Single(SceneJson.Read(json));
        var everything = go.GetComponent<Everything>();
        Assert.NotNull(everything);
        Assert.Equal(3, everything.count);
        Assert.Contains(log.Errors, e => e.Contains("Unknown component type 'No.Such.Component'") && e.Contains("'a'"));
        Assert.Contains(log.Warnings, e => e.Contains("speed"));
        Assert.Contains(log.Warnings, e => e.Contains("nope"));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, a root that is not an object, a
    /// format number that is refused, and objects that is not an array.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "format": 99, "objects": [] }""")]
    [InlineData("""{ "objects": 5 }""")]
    public void Malformed_file_gives_a_clear_error(string json)
    {
        var e = Assert.Throws<SceneJsonException>(() => SceneJson.Read(json));
        Assert.StartsWith("template:", e.Message);
    }

    [Fact]
    public void Hand_written_forms_are_accepted()
    {
        using var log = new LogCapture();
        // A vector may be an array or an object with x, y and z, an enum a number or names joined
        // by commas, and a layer a name. In the colour #FF000080 the last pair is alpha: hex 80 is
        // 128, so alpha is 128/255.
        var json = """
            {
              // comments and trailing commas are fine
              "objects": [
                {
                  "id": 1, "name": "a", "layer": "UI", "active": false,
                  "transform": { "euler": [0, 90, 0], "position": { "x": 1, "y": 2, "z": 3 } },
                  "components": [
                    { "id": 2, "type": "Everything", "fields": {
                        "tint": "#FF000080", "direction": [1, 2, 3], "mood": 1, "abilities": "Fly, Swim",
                        "oldName": "was renamed", "area": [5, 6, 7, 8], "target": { "ref": 1 }, "peer": { "ref": 2 },
                        "targetTransform": { "ref": 1 }, "icon": { "bundle": "ui", "asset": "missing" },
                    } },
                  ],
                },
              ],
            }
            """;
        var go = Assert.Single(SceneJson.Read(json, new FakeResolver()));
        var e = go.GetComponent<Everything>()!;
        Assert.Equal(5, go.layer);
        Assert.False(go.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(90f, go.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.tint);
        Assert.Equal(Mood.Angry, e.mood);
        Assert.Equal(Abilities.Fly | Abilities.Swim, e.abilities);
        Assert.Equal("was renamed", e.Renamed);
        Assert.Equal(new Rect(5, 6, 7, 8), e.area);
        // The field's type decides what a ref yields: id 1 gives the GameObject here and its
        // Transform for targetTransform. Id 2 lets the component refer to itself.
        Assert.Same(go, e.target);
        Assert.Same(e, e.peer);
        Assert.Same(go.transform, e.targetTransform);
        // The resolver returns null for an asset it does not know, which leaves the field null and
        // logs a warning.
        Assert.Null(e.icon);
        Assert.Contains(log.Warnings, w => w.Contains("missing"));
    }

    [Fact]
    public void Out_of_range_and_wrong_values_are_skipped_with_a_warning()
    {
        using var log = new LogCapture();
        // Each of the six fields is wrong in its own way: count exceeds the int maximum of
        // 2147483647, letter has two characters, mood is no known name, direction lacks a number,
        // ref 99 does not exist, and flag is a number.
        var json = """
            { "objects": [ { "name": "a", "components": [ { "type": "Everything", "fields": {
                "count": 3000000000, "letter": "xy", "mood": "Sleepy", "direction": [1, 2], "peer": { "ref": 99 }, "flag": 1
            } } ] } ] }
            """;
        var e = SceneJson.Read(json)[0].GetComponent<Everything>()!;
        Assert.Equal(0, e.count);
        Assert.Equal(Mood.Calm, e.mood);
        Assert.Null(e.peer);
        // Exactly one warning for each bad field. A second message for the same value would break
        // this too.
        Assert.Equal(6, log.Warnings.Count());
    }

    [Fact]
    public void Required_components_left_out_of_a_file_are_added()
    {
        using var log = new LogCapture();
        // The file names only the dependent component. The missing Recorder is added during the
        // read, with one warning to say so.
        var go = SceneJson.Read("""{ "objects": [ { "name": "a", "components": [ { "type": "Engine.Tests.Core.LifecycleTests+NeedsRecorder" } ] } ] }""")[0];
        Assert.NotNull(go.GetComponent<Recorder>());
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void Scene_settings_set_the_background_the_default_renderer_clears_to()
    {
        // The host made by the field has to go before a second one starts. Dispose runs on it
        // again when the test ends, so disposing twice must be harmless.
        host.Dispose();
        var json = """{ "settings": { "backgroundColor": [0, 1, 0], "fog": { "density": 0.1 } }, "objects": [] }""";
        using var withScene = new HeadlessHost(json);
        withScene.Step();
        // The file gives three numbers, and the missing alpha becomes 1.
        Assert.Equal(new Color(0, 1, 0, 1), withScene.Device.LastClearColor);
        var settings = SceneManager.GetActiveScene().settings!;
        // A setting with no member of its own is kept in extra, which is how fog can be written
        // out again below.
        Assert.Equal(0.1, settings.extra["fog"]!["density"]!.GetValue<double>(), 6);

        var written = SceneJson.Write(SceneManager.GetActiveScene());
        Assert.Contains("\"fog\"", written);
        Assert.Contains("backgroundColor", written);
    }

    [Fact]
    public void Template_entry_instantiates_a_template_asset_with_overrides()
    {
        var resolver = new FakeResolver();
        // Name and position replace those of the template, while listed children are added after
        // its own: hand comes first, then extra. The count of 7 below shows that the template's
        // components came along.
        var json = """
            { "objects": [ { "id": 1, "name": "copy", "template": { "bundle": "actors", "asset": "hero" },
                             "transform": { "position": [5, 0, 0] }, "children": [ { "name": "extra" } ] } ] }
            """;
        var go = Assert.Single(SceneJson.Read(json, resolver));
        Assert.Equal("copy", go.name);
        Assert.Equal(new Vector3(5, 0, 0), go.transform.localPosition);
        Assert.Equal(["hand", "extra"], go.transform.Cast<Transform>().Select(t => t.name));
        Assert.Equal(7, go.GetComponent<Everything>()!.count);
    }

    private sealed class FakeResolver : IAssetResolver
    {
        public readonly Texture icon = new() { name = "icon" };
        private readonly GameObject hero;

        /// <summary>
        /// Hero is read without a resolver, which works because its text refers to no assets.
        /// </summary>
        public FakeResolver()
        {
            hero = SceneJson.Read("""{ "objects": [ { "name": "hero", "components": [ { "type": "Everything", "fields": { "count": 7 } } ], "children": [ { "name": "hand" } ] } ] }""")[0];
        }

        /// <summary>
        /// Matches on both names and ignores the requested type. Any other pair gives null, which
        /// the tests use as the missing asset.
        /// </summary>
        public Object? Resolve(string bundle, string asset, Type type) => (bundle, asset) switch
        {
            ("ui", "icon") => icon,
            ("actors", "hero") => hero,
            _ => null,
        };

        /// <summary>
        /// Compares by reference, so only this icon instance has a name. For anything else it
        /// returns false with both names empty.
        /// </summary>
        public bool TryGetAssetName(Object asset, out string bundle, out string assetName)
        {
            (bundle, assetName) = ReferenceEquals(asset, icon) ? ("ui", "icon") : (string.Empty, string.Empty);
            return ReferenceEquals(asset, icon);
        }
    }
}
