using System.Text;
using Baker;

// Baker <what> <bundle folder>: writes baked sample data into a bundle folder of the content.
//   walkgrid  the world's walk grid and jump points (walkgrid.txt, jumppoints.txt)
//   smoke     the smoke's texture sheet (smoke.png)
//   clusters  the world's arcade cut into clusters, its texture atlas (arcade.bytes, arcade.asset.json, stone.png, moss.png)
//   terrain   the world's terrain: heightmap, bake records and detail layers (terrain.asset.json), splat, control and normal textures
//   details   the world's grass, stones and flowers: meshes, textures, materials, templates and the flowers' rock
//   scenelod  the world's village of level-of-detail groups: level meshes, materials and tints, and the village in ../world.scene.json
//   meshlod   the world's rock field: level-0 meshes, the LodRoot template and LOD data, levels 1-3 in meshlod/
//   smaa      the look-up textures of the SMAA anti-aliasing (smaa_area.png, smaa_search.png)
//   icons     the sample bag's six icon sheets and their sprites (sheet0.png … sheet5.png with import records)
//   actors    the sample's character "role" (skeleton, skinned parts, shader, clips, animation asset, leap asset) and the dummy
//   sky       the sky's cloud layer, base cloud noise and moon textures (cloud.png, cloud_noise.png, moon.png)
// Baker pvs <scene>: bakes the scene file's visibility set against its colliders, in place.
var bakes = new Dictionary<string, Func<IEnumerable<(string file, byte[] bytes)>>>(StringComparer.Ordinal)
{
    ["walkgrid"] = () => WorldWalkGrid.Files().Select(f => (f.file, new UTF8Encoding(false).GetBytes(f.text))),
    ["smoke"] = () => [("smoke.png", SmokeSheet.Png())],
    ["clusters"] = WorldArcade.Files,
    ["terrain"] = WorldTerrain.Files,
    ["details"] = WorldDetails.Files,
    ["scenelod"] = () => WorldVillage.Files(args[1]),
    ["meshlod"] = MeshLodField.Files,
    ["smaa"] = SmaaTextures.Files,
    ["actors"] = ActorSample.Files,
    ["icons"] = IconSheets.Files,
    ["sky"] = SkyTextures.Files,
};
if (args is ["pvs", var scenePath])
    return ScenePVSCommand.Run(scenePath);
if (args.Length != 2 || !bakes.TryGetValue(args[0], out var bake))
{
    Console.Error.WriteLine($"usage: Baker <{string.Join(" | ", bakes.Keys)}> <bundle folder>");
    Console.Error.WriteLine("       Baker pvs <scene file>");
    return 2;
}
var folder = args[1];
if (!Directory.Exists(folder))
{
    Console.Error.WriteLine($"Baker: the folder '{folder}' does not exist");
    return 1;
}
foreach (var (file, bytes) in bake())
{
    var path = Path.Combine(folder, file);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var temp = path + ".tmp";
    File.WriteAllBytes(temp, bytes);
    File.Move(temp, path, overwrite: true);
    Console.WriteLine($"Baker: wrote {path}");
}
return 0;
