/*
 * Describes the sample character in two tables, its skeleton and the boxes of its parts, and
 * builds the JSON of its meshes, leap curves, animation list and prefab from them. Names join the
 * tables: a box names its bone and a node names its parent. Positions in both are in model space,
 * so PartMesh can derive bind poses and RolePrefab parent-relative offsets from the same numbers.
 * Both take their bone order from BonesOf, which keeps the bone indices in a mesh valid for its
 * renderer's list. The builders only read the tables and return fresh JSON trees, which Files
 * turns into bytes.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Baker;

public static partial class ActorSample
{
    /// <summary>A node of the role's skeleton: its parent's name (empty under the model's root) and its rest position in the model.</summary>
    public readonly record struct Node(string Name, string Parent, Vector3 Position);

    /// <summary>A box of a part, carried by one bone.</summary>
    public readonly record struct Box(string Bone, Vector3 Centre, Vector3 Size);

    /// <summary>
    /// One skinned mesh with its own material. The lower-cased name goes into the file names
    /// ("LeftEye" gives role_lefteye.mesh and role_lefteye.mat), so names must differ by more than
    /// case. The order of the boxes decides the bone indices.
    /// </summary>
    public sealed record Part(string Name, (float r, float g, float b) Colour, Box[] Boxes);

    /// <summary>
    /// These bone names are shared by the skeleton and the boxes. Lookups compare the exact string,
    /// so a bone must be spelt the same in both tables.
    /// </summary>
    private const string Spine1 = "Bip001 Spine1";
    private const string Neck = "Bip001 Neck";
    private const string Head = "Bip001 Head";

    /// <summary>
    /// The skeleton in parent-before-child order: the bones the attach table and the spring bones name (right is +X),
    /// the hair chains "Bone02"-"Bone03" and "Bone44"-"Bone45", and the attach nodes.
    /// </summary>
    public static readonly Node[] Skeleton =
    [
        new("GameObject", "", Vector3.Zero),
        new("Bip001", "GameObject", new(0f, 0.95f, 0f)),
        new("Bip001 Pelvis", "Bip001", new(0f, 0.95f, 0f)),
        new("Bip001 Spine", "Bip001 Pelvis", new(0f, 1.05f, 0f)),
        new("Bip001 L Thigh", "Bip001 Spine", new(-0.11f, 0.92f, 0f)),
        new("Bip001 L Calf", "Bip001 L Thigh", new(-0.11f, 0.5f, 0f)),
        new("Bip001 L Foot", "Bip001 L Calf", new(-0.11f, 0.08f, 0f)),
        new("Bip001 R Thigh", "Bip001 Spine", new(0.11f, 0.92f, 0f)),
        new("Bip001 R Calf", "Bip001 R Thigh", new(0.11f, 0.5f, 0f)),
        new("Bip001 R Foot", "Bip001 R Calf", new(0.11f, 0.08f, 0f)),
        new(Spine1, "Bip001 Spine", new(0f, 1.25f, 0f)),
        new(Neck, Spine1, new(0f, 1.48f, 0f)),
        new(Head, Neck, new(0f, 1.56f, 0f)),
        new("Bone02", Head, new(-0.1f, 1.74f, -0.08f)),
        new("Bone03", "Bone02", new(-0.12f, 1.56f, -0.1f)),
        new("Bone44", Head, new(0.1f, 1.74f, -0.08f)),
        new("Bone45", "Bone44", new(0.12f, 1.56f, -0.1f)),
        new("LeftEye", Head, new(-0.05f, 1.68f, 0.1f)),
        new("RightEye", Head, new(0.05f, 1.68f, 0.1f)),
        new("buff_top", Head, new(0f, 1.9f, 0f)),
        new("Bip001 L Clavicle", Neck, new(-0.06f, 1.46f, 0f)),
        new("Bip001 L UpperArm", "Bip001 L Clavicle", new(-0.22f, 1.46f, 0f)),
        new("Bip001 L Forearm", "Bip001 L UpperArm", new(-0.22f, 1.18f, 0f)),
        new("Bip001 L Hand", "Bip001 L Forearm", new(-0.22f, 0.92f, 0f)),
        new("weapon_point2", "Bip001 L Hand", new(-0.22f, 0.86f, 0.04f)),
        new("Bip001 R Clavicle", Neck, new(0.06f, 1.46f, 0f)),
        new("Bip001 R UpperArm", "Bip001 R Clavicle", new(0.22f, 1.46f, 0f)),
        new("Bip001 R Forearm", "Bip001 R UpperArm", new(0.22f, 1.18f, 0f)),
        new("Bip001 R Hand", "Bip001 R Forearm", new(0.22f, 0.92f, 0f)),
        new("weapon_point", "Bip001 R Hand", new(0.22f, 0.86f, 0.04f)),
        new("buff_middle", Spine1, new(0f, 1.25f, 0.12f)),
        new("hurt_middle", Spine1, new(0f, 1.25f, 0f)),
        new("wing_point", Spine1, new(0f, 1.35f, -0.12f)),
        new("mount_point", "Bip001 Pelvis", new(0f, 0.9f, 0f)),
        new("Bip001 Prop1", "Bip001", new(0.22f, 0.92f, 0f)),
        new("guadian001", "Bip001 Prop1", new(0.22f, 0.92f, 0.05f)),
        new("ui", "GameObject", new(0f, 2.05f, 0f)),
        new("buff_bottom", "GameObject", new(0f, 0.05f, 0f)),
        new("hurt_buttom", "GameObject", Vector3.Zero),
    ];

    /// <summary>The six parts in the order of the actor's render list.</summary>
    public static readonly Part[] Parts =
    [
        new("Body", (0.2f, 0.35f, 0.75f),
        [
            new("Bip001 Pelvis", new(0f, 0.98f, 0f), new(0.34f, 0.16f, 0.2f)),
            new(Spine1, new(0f, 1.26f, 0f), new(0.36f, 0.42f, 0.22f)),
            new("Bip001 L Thigh", new(-0.11f, 0.71f, 0f), new(0.13f, 0.42f, 0.14f)),
            new("Bip001 L Calf", new(-0.11f, 0.29f, 0f), new(0.11f, 0.42f, 0.12f)),
            new("Bip001 L Foot", new(-0.11f, 0.04f, 0.04f), new(0.11f, 0.08f, 0.22f)),
            new("Bip001 R Thigh", new(0.11f, 0.71f, 0f), new(0.13f, 0.42f, 0.14f)),
            new("Bip001 R Calf", new(0.11f, 0.29f, 0f), new(0.11f, 0.42f, 0.12f)),
            new("Bip001 R Foot", new(0.11f, 0.04f, 0.04f), new(0.11f, 0.08f, 0.22f)),
            new("Bip001 L UpperArm", new(-0.24f, 1.32f, 0f), new(0.1f, 0.28f, 0.1f)),
            new("Bip001 L Forearm", new(-0.24f, 1.05f, 0f), new(0.09f, 0.26f, 0.09f)),
            new("Bip001 R UpperArm", new(0.24f, 1.32f, 0f), new(0.1f, 0.28f, 0.1f)),
            new("Bip001 R Forearm", new(0.24f, 1.05f, 0f), new(0.09f, 0.26f, 0.09f)),
        ]),
        new("Head", (0.93f, 0.76f, 0.62f), [new(Head, new(0f, 1.66f, 0f), new(0.22f, 0.24f, 0.22f)), new(Neck, new(0f, 1.5f, 0f), new(0.1f, 0.08f, 0.1f))]),
        new("Hair", (0.25f, 0.15f, 0.08f),
        [
            new(Head, new(0f, 1.8f, -0.02f), new(0.24f, 0.06f, 0.25f)),
            new("Bone02", new(-0.11f, 1.65f, -0.09f), new(0.05f, 0.18f, 0.05f)),
            new("Bone03", new(-0.12f, 1.5f, -0.1f), new(0.04f, 0.12f, 0.04f)),
            new("Bone44", new(0.11f, 1.65f, -0.09f), new(0.05f, 0.18f, 0.05f)),
            new("Bone45", new(0.12f, 1.5f, -0.1f), new(0.04f, 0.12f, 0.04f)),
        ]),
        new("Hand", HandColour, [new("Bip001 L Hand", new(-0.24f, 0.86f, 0f), new(0.11f, 0.14f, 0.11f)), new("Bip001 R Hand", new(0.24f, 0.86f, 0f), new(0.11f, 0.14f, 0.11f))]),
        new("LeftEye", (0.08f, 0.08f, 0.1f), [new("LeftEye", new(-0.05f, 1.68f, 0.11f), new(0.04f, 0.04f, 0.02f))]),
        new("RightEye", (0.08f, 0.08f, 0.1f), [new("RightEye", new(0.05f, 1.68f, 0.11f), new(0.04f, 0.04f, 0.02f))]),
    ];

    /// <summary>The node's path under the model's root ("GameObject/Bip001/Bip001 Pelvis").</summary>
    public static string PathOf(string name)
    {
        // Single throws when the name is missing or appears twice, so node names must be unique
        // across the whole skeleton, not just among siblings.
        var node = Skeleton.Single(n => n.Name == name);
        // The recursion climbs until it meets the node with the empty parent: "buff_bottom" asks
        // for "GameObject", which returns itself, giving "GameObject/buff_bottom".
        return node.Parent.Length == 0 ? name : PathOf(node.Parent) + "/" + name;
    }

    /// <summary>
    /// The result is in model space, not relative to the parent. An unknown bone name throws here,
    /// which stops the bake at a mistyped box or parent.
    /// </summary>
    private static Vector3 RestOf(string name) => Skeleton.Single(n => n.Name == name).Position;

    /// <summary>The bones a part's renderer lists, in the order of its boxes.</summary>
    public static string[] BonesOf(Part part) => part.Boxes.Select(b => b.Bone).Distinct().ToArray();

    /// <summary>
    /// Box corners stay in model space in the mesh; the bind poses carry them into each bone's
    /// space.
    /// </summary>
    private static JsonObject PartMesh(Part part)
    {
        // The position in this array is the bone's index. The weights, the bind poses and the
        // renderer's "bones" in RolePrefab all have to follow this one order.
        var bones = BonesOf(part);
        var mesh = BoxMesh(part.Boxes, box => System.Array.IndexOf(bones, box.Bone));
        // A bone's bind pose takes the model's space into the bone's: the bones rest unturned, so it is the inverse translation.
        mesh["bindposes"] = new JsonArray(bones.Select(b =>
        {
            // The neck rests at (0, 1.48, 0), so its matrix moves by -1.48 in Y and a vertex at
            // the neck joint lands on the bone's origin.
            var p = RestOf(b);
            // Sixteen numbers, with the translation in the last group of four.
            return (JsonNode)Array(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -p.X, -p.Y, -p.Z, 1);
        }).ToArray());
        return mesh;
    }

    /// <summary>Boxes with a normal per face, each vertex weighted fully to its box's bone (skinned only with a bone index).</summary>
    private static JsonObject BoxMesh(Box[] boxes, Func<Box, int> boneIndex)
    {
        // Vertices, normals and weights grow together, one entry each per corner. A box gives 6
        // faces of 4 corners, so 24 vertices and 36 triangle indices; corners are not shared
        // between faces because each face has its own normal.
        var vertices = new JsonArray();
        var normals = new JsonArray();
        var weights = new JsonArray();
        var triangles = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var box in boxes)
        {
            foreach (var n in axes)
            {
                // Two axes across the face, ordered so the triangles wind clockwise seen from outside.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                // Crossing with a parallel axis would give zero, which is why u switches to X on
                // the top and bottom faces. The result is again a signed unit axis.
                var w = Vector3.Cross(n, u);
                // The index of the face's first corner, read before its four corners are added;
                // the triangles below count from it.
                var b = vertices.Count;
                // The corners run around the face's edge, so 0 and 2 are opposite ends of the
                // diagonal that both triangles share.
                foreach (var (su, sw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    // The bracket is a corner of a cube from -1 to 1, and the product with the
                    // size works per component. For the neck box, centre (0, 1.5, 0) and size
                    // (0.1, 0.08, 0.1), the first corner of the +Y face is (-1, 1, 1), which gives
                    // (-0.05, 1.54, 0.05).
                    var p = box.Centre + (n + su * u + sw * w) * box.Size / 2f;
                    vertices.Add(Array(p.X, p.Y, p.Z));
                    normals.Add(Array(n.X, n.Y, n.Z));
                    // Four bone indices come first, then their four weights; only the first pair
                    // is used, with weight 1.
                    weights.Add(Array(boneIndex(box), 0, 0, 0, 1, 0, 0, 0));
                }
                triangles.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
            }
        }
        var mesh = new JsonObject { ["vertices"] = vertices, ["normals"] = normals, ["triangles"] = new JsonArray(triangles.Select(i => (JsonNode)i).ToArray()) };
        // The dummy's boxes have an empty bone name, so their meshes leave the weights out. One
        // unnamed box is enough to drop them for the whole mesh.
        if (boxes.All(b => b.Bone.Length > 0))
            mesh["boneWeights"] = weights;
        return mesh;
    }

    /// <summary>
    /// The role's leap over the grid's wall: 8 up falling to 0 at 0.8 s and on to 3 down at 1.1 s, 5 forward for as
    /// long; gravity and the leap's forward speed carry it from there to the ground.
    /// </summary>
    private static JsonObject LeapAssetJson() => new()
    {
        ["type"] = "ActorQingGongObject",
        ["data"] = new JsonObject
        {
            ["verticalCurve"] = Curve((0f, 8f), (0.8f, 0f), (1.1f, -3f)),
            ["horizonCurve"] = Curve((0f, 5f), (1.1f, 5f)),
            ["enableVerticalCurve"] = true,
            ["enableHorizonCurve"] = true,
            ["time"] = 0,
        },
    };

    /// <summary>A curve straight between its keys: each key's tangents are the slopes of the segments it joins.</summary>
    private static JsonObject Curve(params (float time, float value)[] keys)
    {
        // Neighbouring keys need different times, or this divides by zero. The leap's vertical
        // keys give (0 - 8) / 0.8 = -10 and (-3 - 0) / 0.3 = -10, so the two segments form one
        // straight line.
        float Slope(int a, int b) => (keys[b].value - keys[a].value) / (keys[b].time - keys[a].time);
        return new JsonObject
        {
            ["keys"] = new JsonArray(keys.Select((k, i) => (JsonNode)new JsonObject
            {
                // The first key has no segment before it and the last none after it, so those
                // outer tangents are 0. Rounding to four places removes the float error left by
                // the division.
                ["time"] = k.time,
                ["value"] = k.value,
                ["inTangent"] = i > 0 ? MathF.Round(Slope(i - 1, i), 4) : 0f,
                ["outTangent"] = i < keys.Length - 1 ? MathF.Round(Slope(i, i + 1), 4) : 0f,
            }).ToArray()),
        };
    }

    /// <summary>
    /// Each entry comes from Clips, the same list Files writes the clips from, so a state's asset
    /// name matches a written file, less its ".json".
    /// </summary>
    private static JsonObject AnimationAssetJson() => new()
    {
        ["type"] = "Game.PlayableAnimationAsset",
        ["data"] = new JsonObject
        {
            ["animationDataList"] = new JsonArray(Clips.Select(c => (JsonNode)new JsonObject
            {
                ["stateName"] = c.Name,
                ["animationAssetID"] = Id(c.Name + ".anim"),
                ["animationLength"] = c.Length,
                ["animationSpeed"] = 1,
                ["preloadLevel"] = c.Name == "ui_idle" ? 10 : 20,
            }).ToArray()),
        },
    };

    /// <summary>
    /// Builds the object "role" with the skeleton and the parts as its children. Ids are positions
    /// in the tables: the 39 nodes take 100 to 138, the parts count from 200 and their renderers
    /// from 300. More than 100 nodes or parts would make the ranges collide, and a node inserted
    /// midway shifts the ids after it.
    /// </summary>
    private static JsonObject RolePrefab()
    {
        // Ids: nodes from 100 in skeleton order, parts from 200.
        var ids = Skeleton.Select((n, i) => (n.Name, id: 100 + i)).ToDictionary(p => p.Name, p => p.id);
        // Writes a node and, by recursion, everything below it. The parent links must not form a
        // loop, or this would not end.
        JsonObject NodeObject(Node node)
        {
            // Subtracting positions is enough because no node is turned at rest. "weapon_point" at
            // (0.22, 0.86, 0.04) under a hand at (0.22, 0.92, 0) becomes (0, -0.06, 0.04).
            var local = node.Position - (node.Parent.Length == 0 ? Vector3.Zero : RestOf(node.Parent));
            var o = new JsonObject { ["id"] = ids[node.Name], ["name"] = node.Name, ["transform"] = new JsonObject { ["position"] = Array(local.X, local.Y, local.Z) } };
            // Children keep the order of the skeleton table. A leaf gets no "children" entry at
            // all.
            var children = Skeleton.Where(n => n.Parent == node.Name).Select(n => (JsonNode)NodeObject(n)).ToArray();
            if (children.Length > 0)
                o["children"] = new JsonArray(children);
            return o;
        }
        // The parts sit beside the skeleton, not inside it, and reach their bones through id
        // references. "LeftEye" and "RightEye" therefore name both a bone under the head and a
        // part directly under the role.
        var parts = Parts.Select((part, i) => (JsonNode)new JsonObject
        {
            ["id"] = 200 + i,
            ["name"] = part.Name,
            ["components"] = new JsonArray(new JsonObject
            {
                ["id"] = 300 + i,
                ["type"] = "Engine.SkinnedMeshRenderer",
                ["fields"] = new JsonObject
                {
                    ["sharedMesh"] = Ref($"role_{part.Name.ToLowerInvariant()}.mesh"),
                    ["bones"] = new JsonArray(BonesOf(part).Select(b => (JsonNode)new JsonObject { ["ref"] = ids[b] }).ToArray()),
                    ["rootBone"] = new JsonObject { ["ref"] = ids["Bip001"] },
                    ["sharedMaterials"] = new JsonArray(Ref($"role_{part.Name.ToLowerInvariant()}.mat")),
                },
            }),
        });
        // The skeleton's first entry must be its root, since NodeObject starts there and a node
        // not below it would be left out of the prefab.
        return new JsonObject
        {
            ["format"] = 1,
            ["objects"] = new JsonArray(new JsonObject
            {
                ["name"] = "role",
                ["layer"] = "Role",
                ["components"] = new JsonArray(
                [
                    new JsonObject { ["type"] = "Engine.Animator" },
                    new JsonObject
                    {
                        ["type"] = "Game.PlayableAnimation",
                        ["fields"] = new JsonObject
                        {
                            ["profPlayableAnimationAssetList"] = new JsonArray(new JsonObject { ["prof"] = 1, ["animationAssetID"] = Id(AnimationAsset) }),
                        },
                    },
                    new JsonObject { ["type"] = "AnimatorCull" },
                    // The body a leap moves meets the world through this capsule, the role's first collider.
                    new JsonObject
                    {
                        ["type"] = "Engine.CapsuleCollider",
                        ["fields"] = new JsonObject { ["center"] = Array(0f, 0.9f, 0f), ["radius"] = 0.3f, ["height"] = 1.8f },
                    },
                    .. RenderComponents(),
                ]),
                ["children"] = new JsonArray([NodeObject(Skeleton[0]), .. parts]),
            }),
        };
    }
}
