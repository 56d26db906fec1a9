/*
 * Builds, as JSON trees, the animation clips of a role and the clips, animator controller and
 * prefab of a simpler dummy. Turn and Move both go through Curve, and Clip wraps the curves with a
 * wrap mode. The parts of the dummy are tied together by plain strings: the controller names the
 * clip assets, the prefab refers to the controller, and the clips name the prefab's child.
 * Changing one of those names means changing it wherever it is repeated.
 */
using System.Text.Json.Nodes;

namespace Baker;

public static partial class ActorSample
{
    /// <summary>
    /// Both arms are named once because many clips turn them, often mirrored: idle swings the left
    /// arm's z from 4 to 7 and the right arm's from -4 to -7.
    /// </summary>
    private const string RArm = "Bip001 R UpperArm";
    private const string LArm = "Bip001 L UpperArm";

    /// <summary>The role's clips: the loops, then the ones that play once. Turning an upper arm by a negative x raises it forward.</summary>
    public static readonly (string Name, float Length, bool Loop, Func<JsonObject> Clip)[] Clips =
    [
        ("idle", 2f, true, () => Clip(true,
            Turn(Spine1, "x", [0, 0], [1, 3], [2, 0]), Turn(LArm, "z", [0, 4], [1, 7], [2, 4]), Turn(RArm, "z", [0, -4], [1, -7], [2, -4]))),
        ("run", 0.8f, true, () => Clip(true,
            Turn("Bip001 L Thigh", "x", [0, -30], [0.4f, 30], [0.8f, -30]), Turn("Bip001 R Thigh", "x", [0, 30], [0.4f, -30], [0.8f, 30]),
            Turn(LArm, "x", [0, 30], [0.4f, -30], [0.8f, 30]), Turn(RArm, "x", [0, -30], [0.4f, 30], [0.8f, -30]),
            Turn(Spine1, "x", [0, 8], [0.8f, 8]),
            Move("Bip001", "y", [0, 0.95f], [0.2f, 1f], [0.4f, 0.95f], [0.6f, 1f], [0.8f, 0.95f]))),
        ("ui_idle", 2f, true, () => Clip(true,
            Turn(Head, "y", [0, 0], [1, 10], [2, 0]), Turn(LArm, "z", [0, 4], [1, 6], [2, 4]), Turn(RArm, "z", [0, -4], [1, -6], [2, -4]))),
        // The right hand is up over the shoulder from 0.3 s to 0.5 s.
        ("attack1", 0.8f, false, () => Clip(false,
            Turn(RArm, "x", [0, 0], [0.3f, -150], [0.5f, -150], [0.8f, 0]), Turn("Bip001 R Forearm", "x", [0, 0], [0.3f, -20], [0.5f, -20], [0.8f, 0]),
            Turn(Spine1, "y", [0, 0], [0.3f, -15], [0.5f, -15], [0.8f, 0]))),
        ("attack2", 0.8f, false, () => Clip(false,
            Turn(LArm, "x", [0, 0], [0.25f, -110], [0.45f, -60], [0.8f, 0]), Turn(Spine1, "y", [0, 0], [0.3f, 20], [0.8f, 0]))),
        ("hit", 0.5f, false, () => Clip(false, Turn(Spine1, "x", [0, 0], [0.1f, -15], [0.5f, 0]), Turn(Head, "x", [0, 0], [0.1f, -10], [0.5f, 0]))),
        ("jump", 0.8f, false, () => Clip(false,
            Move("Bip001", "y", [0, 0.95f], [0.15f, 0.85f], [0.4f, 1.45f], [0.65f, 0.95f], [0.8f, 0.95f]),
            Turn("Bip001 L Thigh", "x", [0, 0], [0.4f, -40], [0.8f, 0]), Turn("Bip001 R Thigh", "x", [0, 0], [0.4f, -40], [0.8f, 0]),
            Turn("Bip001 L Calf", "x", [0, 0], [0.4f, 60], [0.8f, 0]), Turn("Bip001 R Calf", "x", [0, 0], [0.4f, 60], [0.8f, 0]))),
    ];

    /// <summary>
    /// The clip's length is not written here; in the Clips table, Length equals the time of each
    /// curve's last key, so change them together. The first and last values of a curve match too,
    /// which lets loops repeat without a jump and one-shots end where they began. A JSON node can
    /// have only one parent, so pass freshly built curves, as the table's lambdas do on each call.
    /// </summary>
    private static JsonObject Clip(bool loop, params JsonObject[] curves) => new() { ["wrapMode"] = loop ? "Loop" : "Once", ["curves"] = new JsonArray(curves) };

    /// <summary>
    /// Keys are [seconds, degrees] on a single axis; a bone turned about two axes needs two curves.
    /// </summary>
    private static JsonObject Turn(string bone, string axis, params float[][] keys) => Curve(PathOf(bone), "localEulerAnglesRaw." + axis, keys);

    /// <summary>
    /// Values are local positions, not offsets. For "Bip001" the standing height is 0.95, so the
    /// jump dips to 0.85 and peaks at 1.45, and a key of 0 would drop the body by 0.95.
    /// </summary>
    private static JsonObject Move(string bone, string axis, params float[][] keys) => Curve(PathOf(bone), "localPosition." + axis, keys);

    /// <summary>
    /// Each key becomes its own small array, so [0.3f, -150] means -150 at 0.3 s.
    /// </summary>
    private static JsonObject Curve(string path, string property, float[][] keys) => new()
    {
        ["path"] = path,
        ["type"] = "Transform",
        ["property"] = property,
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode)Array(k)).ToArray()),
    };

    /// <summary>
    /// The path is written directly instead of through PathOf, and must equal the name of the "Arm"
    /// child in DummyPrefab.
    /// </summary>
    private static JsonObject DummyIdle() => Clip(true, Curve("Arm", "localEulerAnglesRaw.z", [[0, 0], [1, 6], [2, 0]]));

    /// <summary>The dummy's swing: up at 0.2 of the state (its "attack_fx"), striking down through 0.4 ("attack_hit").</summary>
    private static JsonObject DummyAttack() => Clip(false, Curve("Arm", "localEulerAnglesRaw.x", [[0, 0], [0.2f, -100], [0.4f, -20], [1, 0]]));

    /// <summary>
    /// Returns a new node on each call, as every use goes under a different parent.
    /// </summary>
    private static JsonObject Action(string name, string param) => new() { ["eventName"] = name, ["eventParam"] = param };

    /// <summary>
    /// A two-state loop: the "attack" trigger leads from idle to attack, and the end of the swing
    /// leads back. The word "attack" names both the parameter and the state, so a rename has to
    /// tell the two apart.
    /// </summary>
    private static JsonObject DummyControllerJson()
    {
        // Event times are fractions of the state. DummyAttack's keys run from 0 to 1 s, so 0.2
        // falls on its -100 key and 0.4 on its -20 key; giving the clip another length would part
        // the events from the poses. The exit time of 1 lets the whole swing play before the 0.1
        // blend to idle.
        var attack = new JsonObject
        {
            ["name"] = "attack",
            ["motion"] = new JsonObject { ["bundle"] = "", ["asset"] = "dummy_attack.anim" },
            ["behaviours"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "Vorlune.AnimatorTimelineBehaviour",
                    ["fields"] = new JsonObject
                    {
                        ["timelineEvents"] = new JsonArray(
                            new JsonObject { ["normalizedTime"] = 0.2, ["action"] = Action("attack_fx", "swing") },
                            new JsonObject { ["normalizedTime"] = 0.4, ["action"] = Action("attack_hit", "strike") }),
                    },
                },
                new JsonObject
                {
                    ["type"] = "Vorlune.AnimatorStateBehaviour",
                    ["fields"] = new JsonObject
                    {
                        ["enterActions"] = new JsonArray(Action("attack_start", "dummy")),
                        ["exitActions"] = new JsonArray(Action("attack_end", "dummy")),
                    },
                }),
            ["transitions"] = new JsonArray(new JsonObject { ["destinationState"] = "idle", ["hasExitTime"] = true, ["exitTime"] = 1, ["duration"] = 0.1 }),
        };
        // Leaves on the trigger and sets no exit time, unlike the way back from attack.
        var idle = new JsonObject
        {
            ["name"] = "idle",
            ["motion"] = new JsonObject { ["bundle"] = "", ["asset"] = "dummy_idle.anim" },
            ["transitions"] = new JsonArray(new JsonObject
            {
                ["destinationState"] = "attack",
                ["conditions"] = new JsonArray(new JsonObject { ["mode"] = "If", ["parameter"] = "attack" }),
                ["duration"] = 0.1,
            }),
        };
        // States refer to each other by name, so each destinationState and the defaultState must
        // match a "name" in this list.
        return new JsonObject
        {
            ["parameters"] = new JsonArray(new JsonObject { ["name"] = "attack", ["type"] = "Trigger" }),
            ["layers"] = new JsonArray(new JsonObject { ["name"] = "Base", ["defaultState"] = "idle", ["states"] = new JsonArray(idle, attack) }),
        };
    }

    /// <summary>
    /// The root carries the Animator and has no mesh; the visible shapes are its children, which is
    /// why the clips' path is just "Arm".
    /// </summary>
    private static JsonObject DummyPrefab()
    {
        // Builds one drawn child. Every call makes its own reference to the shared "dummy.mat",
        // since a node cannot sit in two trees.
        JsonObject Shape(string name, float[] position, string mesh) => new()
        {
            ["name"] = name,
            ["transform"] = new JsonObject { ["position"] = Array(position) },
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Engine.MeshFilter", ["fields"] = new JsonObject { ["sharedMesh"] = Ref(mesh) } },
                new JsonObject { ["type"] = "Engine.MeshRenderer", ["fields"] = new JsonObject { ["sharedMaterials"] = new JsonArray(Ref("dummy.mat")) } }),
        };
        // The clips write only the arm's rotation, so the position given here stays and is the
        // point it swings about: 0.22 to the side and 1.35 up. No curve touches "Post", so it
        // stands still.
        return new JsonObject
        {
            ["format"] = 1,
            ["objects"] = new JsonArray(new JsonObject
            {
                ["name"] = "dummy",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Engine.Animator",
                    ["fields"] = new JsonObject { ["runtimeAnimatorController"] = Ref(DummyController) },
                }),
                ["children"] = new JsonArray(Shape("Post", [0, 0, 0], "dummy_post.mesh"), Shape("Arm", [0.22f, 1.35f, 0], "dummy_arm.mesh")),
            }),
        };
    }
}
