using System.Text.Json.Nodes;

namespace Baker;

public static partial class ActorSample
{
    /// <summary>The second hair's High colour: the hair change is what the sample's looks show.</summary>
    public static readonly (float r, float g, float b) SecondHairColour = (0.9f, 0.78f, 0.22f);

    // The material sets tell each other apart: Low turns the colour's channels round, UI lightens it, CJ darkens it.
    private static readonly (string suffix, Func<(float r, float g, float b), (float r, float g, float b)> tint)[] Sets =
    [
        ("", c => c),
        ("_low", c => (c.g, c.b, c.r)),
        ("_ui", c => (0.5f + c.r / 2f, 0.5f + c.g / 2f, 0.5f + c.b / 2f)),
        ("_cj", c => (c.r / 2f, c.g / 2f, c.b / 2f)),
    ];

    // Level 1 drops the body's arms, level 2 keeps the pelvis and the chest: the first boxes keep their bone indices.
    private static readonly (string asset, int boxes)[] BodyLevels = [("role_body_lod1.mesh", 8), ("role_body_lod2.mesh", 2)];

    /// <summary>The files of the role's rendering: the Low, UI and CJ sets, both hair parts, the body's levels and the buff effect.</summary>
    private static IEnumerable<(string file, byte[] bytes)> RenderFiles()
    {
        foreach (var part in Parts)
        {
            foreach (var (suffix, tint) in Sets.Skip(1))
                yield return ($"role_{part.Name.ToLowerInvariant()}{suffix}.mat.json", Material(tint(part.Colour)));
        }
        foreach (var (suffix, tint) in Sets)
            yield return ($"role_hair2{suffix}.mat.json", Material(tint(SecondHairColour)));
        var body = Parts[0];
        foreach (var (asset, boxes) in BodyLevels)
            yield return (asset + ".json", WorldTerrain.Utf8(PartMesh(body with { Boxes = body.Boxes[..boxes] }).ToJsonString() + "\n"));
        yield return ("role_hair1.asset.json", Json(HairData("role_hair", attach: false)));
        yield return ("role_hair2.asset.json", Json(HairData("role_hair2", attach: true)));
        yield return ("buff.mesh.json", WorldTerrain.Utf8(BoxMesh([new Box("", System.Numerics.Vector3.Zero, new(0.12f, 0.12f, 0.12f))], _ => 0).ToJsonString() + "\n"));
        yield return ("buff.mat.json", Material((1f, 0.9f, 0.2f)));
        yield return ("buff.prefab.json", Json(new JsonObject
        {
            ["format"] = 1,
            ["objects"] = new JsonArray(new JsonObject
            {
                ["name"] = "buff",
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "Engine.MeshFilter", ["fields"] = new JsonObject { ["sharedMesh"] = Ref("buff.mesh") } },
                    new JsonObject { ["type"] = "Engine.MeshRenderer", ["fields"] = new JsonObject { ["sharedMaterials"] = new JsonArray(Ref("buff.mat")) } }),
            }),
        }));
    }

    private static JsonArray SetOf(string material) => new(Ref(material + ".mat"));

    // A hair part: its four sets, the hair mesh, and for the second one an effect on the head's "buff_top".
    private static JsonObject HairData(string material, bool attach)
    {
        var data = new JsonObject
        {
            ["rootBoneName"] = "",
            ["highMaterials"] = SetOf(material),
            ["lowMaterials"] = SetOf(material + "_low"),
            ["uiMaterials"] = SetOf(material + "_ui"),
            ["cjMaterials"] = SetOf(material + "_cj"),
            ["sharedMesh"] = Ref("role_hair.mesh"),
            ["orginMeshAssetID"] = Id("role_hair.mesh"),
        };
        if (attach)
        {
            data["effectAttaches"] = new JsonArray(new JsonObject
            {
                ["assetID"] = Id("buff.prefab"),
                ["attachNodeName"] = "buff_top",
                ["attachParentPath"] = PathOf(Head),
            });
        }
        return new JsonObject { ["type"] = "ActorPartRenderData", ["data"] = data };
    }

    /// <summary>The role's render component over its six parts (renderer component ids from 300) and its pipeline culling at 80 m.</summary>
    private static JsonNode[] RenderComponents()
    {
        var items = Parts.Select((part, i) =>
        {
            var name = "role_" + part.Name.ToLowerInvariant();
            var item = new JsonObject
            {
                ["renderer"] = new JsonObject { ["ref"] = 300 + i },
                ["highMaterials"] = SetOf(name),
                ["lowMaterials"] = SetOf(name + "_low"),
                ["uiMaterials"] = SetOf(name + "_ui"),
                ["cjMaterials"] = SetOf(name + "_cj"),
                ["orginMeshAssetID"] = Id(name + ".mesh"),
            };
            if (i == 0)
            {
                item["lod1MeshAssetID"] = Id(BodyLevels[0].asset);
                item["lod2MeshAssetID"] = Id(BodyLevels[1].asset);
            }
            return (JsonNode)item;
        }).ToArray();
        return
        [
            new JsonObject { ["type"] = "ActorRender", ["fields"] = new JsonObject { ["renderList"] = new JsonArray(items) } },
            new JsonObject { ["type"] = "Tev.Rendering.SRP.Modules.SRPActor", ["fields"] = new JsonObject { ["maxDistance"] = 80 } },
        ];
    }
}
