using System.Numerics;
using System.Text;
using StbImageWriteSharp;

namespace Baker;

/// <summary>
/// The sample world's village of scene level-of-detail groups: 30 houses, trees and rocks on a 6 × 5 grid over
/// x -40..40, z 40..120. Every renderer has three level meshes (full, half and a quarter of the triangles) and per
/// level a material on the pipeline's lit shader whose texture's tint tells the level apart: warm red, green, blue.
/// The bundle "world/scenelod" gets the meshes, materials and tints; the world scene gets the `SceneLod` object
/// between two marks, rewritten on every bake. The same input always gives the same bytes.
/// </summary>
public static class WorldVillage
{
    public const string Bundle = "world/scenelod";

    /// <summary>The scene file the village is written into, beside the bundle folder.</summary>
    public const string SceneFile = "../world.scene.json";

    public const int Levels = 3;

    /// <summary>Screen-size thresholds of levels 0, 1 and 2, and the size below which a group is hidden.</summary>
    public static readonly float[] Thresholds = [0.3f, 0.1f, 0.03f];

    public const float CullSize = 0.01f;

    /// <summary>The tint of each level's texture.</summary>
    public static readonly (byte R, byte G, byte B)[] Tints = [(235, 80, 60), (90, 200, 90), (80, 120, 235)];

    /// <summary>
    /// The textures the sample shows instead of the tints while its level colours are off ("plain0.png", ...): one light
    /// warm grey, a texture a level, as the scene module keeps each loaded texture under the one level that asked for it.
    /// </summary>
    public static readonly (byte R, byte G, byte B) Plain = (220, 212, 196);

    public const string BeginMark = "    // The village: written by `dotnet run --project tools/Baker -- scenelod content/bundles/world/scenelod`, from here";
    public const string EndMark = "    // End of the village.";

    /// <summary>File ids of the village: the root object, then ten a group (the group object and its renderer objects).</summary>
    public const int RootId = 5000;

    public const int FirstGroupId = 5100;

    // House, tree or rock per cell, front row (z 47) first, columns from x -33 to 33. The middle columns of the front
    // row stand behind the world's wall from the camera's start, so they hold low rocks and trees; the one house of the
    // front row, on the left, is the nearest to the camera.
    private static readonly string[] Layout = ["HTRRTR", "RHTHRT", "THRTHR", "HRTRHT", "TRHHHT"];

    // Row depths: the world's far box stands at z 60..64, between the first two rows.
    private static readonly float[] RowZ = [47f, 68f, 83f, 98f, 112f];

    // The shape kinds: name, grid seed variants, colour times the tint.
    private static readonly (string Name, int Variants, float Shade)[] Shapes =
        [("walls", 1, 1f), ("roof", 1, 0.72f), ("trunk", 1, 0.6f), ("crown", 2, 0.9f), ("rock", 3, 0.8f)];

    /// <summary>One renderer of a group: its shape (and variant), local position and scale.</summary>
    public sealed record Part(string Name, string Shape, int Variant, Vector3 Position, Vector3 Scale)
    {
        public string Mesh(int level) => $"{MeshBase}_lod{level}.mesh";

        public string Material(int level) => $"{Shape}_lod{level}.mat";

        private string MeshBase => Variant == 0 ? Shape : $"{Shape}_{(char)('a' + Variant)}";
    }

    /// <summary>One group: a house, a tree or a rock standing at a ground position, turned about the upright axis.</summary>
    public sealed record Group(int Index, string Name, Vector3 Position, float Yaw, Part[] Parts)
    {
        public int Id => FirstGroupId + Index * 10;

        /// <summary>The world box of the group's parts (each a unit shape on x, z -0.5..0.5, y 0..1, scaled and turned).</summary>
        public (Vector3 Centre, Vector3 Extents) Bounds()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var turn = Matrix4x4.CreateRotationY(Yaw * MathF.PI / 180f);
            foreach (var part in Parts)
            {
                for (var corner = 0; corner < 8; corner++)
                {
                    var unit = new Vector3((corner & 1) - 0.5f, (corner >> 1) & 1, ((corner >> 2) & 1) - 0.5f);
                    var world = Position + Vector3.Transform(part.Position + unit * part.Scale, turn);
                    min = Vector3.Min(min, world);
                    max = Vector3.Max(max, world);
                }
            }
            return ((min + max) / 2f, (max - min) / 2f);
        }
    }

    /// <summary>The 30 groups, front row first; within each kind numbered from 1 in that order.</summary>
    public static IReadOnlyList<Group> Groups()
    {
        var groups = new List<Group>();
        var counts = new Dictionary<char, int>();
        for (var row = 0; row < Layout.Length; row++)
        {
            for (var column = 0; column < Layout[row].Length; column++)
            {
                var kind = Layout[row][column];
                counts[kind] = counts.GetValueOrDefault(kind) + 1;
                var index = groups.Count;
                float Random(int salt) => Hash(index, salt) / (float)uint.MaxValue;
                var position = new Vector3(-40f + 80f / 6f * (column + 0.5f) + (Random(1) - 0.5f) * 3f, 0f, RowZ[row] + (Random(2) - 0.5f) * 2f);
                var yaw = MathF.Round(Random(3) * 90f);
                Part[] parts = kind switch
                {
                    'H' => House(Random(4), Random(5), Random(6)),
                    'T' => Tree(Random(4), index % 2),
                    _ => Rock(Random(4), index % 3),
                };
                var name = kind switch { 'H' => "House", 'T' => "Tree", _ => "Rock" };
                groups.Add(new Group(index, $"{name} {counts[kind]}", Round(position), yaw, parts));
            }
        }
        return groups;
    }

    private static Part[] House(float a, float b, float c)
    {
        var walls = Round(new Vector3(7f + 2f * a, 4f + 1.5f * b, 6f + 2f * c));
        var roof = Round(new Vector3(walls.X + 0.8f, 3f, walls.Z + 0.8f));
        return [new Part("Walls", "walls", 0, Vector3.Zero, walls), new Part("Roof", "roof", 0, new Vector3(0, walls.Y, 0), roof)];
    }

    private static Part[] Tree(float a, int variant)
    {
        var trunk = Round(new Vector3(0.8f, 3f + a, 0.8f));
        var crown = Round(new Vector3(4.5f + a, 6f + a, 4.5f + a));
        return [new Part("Trunk", "trunk", 0, Vector3.Zero, trunk), new Part("Crown", "crown", variant, new Vector3(0, trunk.Y - 0.5f, 0), crown)];
    }

    private static Part[] Rock(float a, int variant) =>
        [new Part("Stone", "rock", variant, Vector3.Zero, Round(new Vector3(3f + 2f * a, 2f + a, 2.5f + 1.5f * a)))];

    /// <summary>Every file of the bundle, then the world scene with the village written between its marks.</summary>
    public static IEnumerable<(string file, byte[] bytes)> Files(string folder)
    {
        yield return ("bundle.json", Utf8($"{{ \"name\": \"{Bundle}\" }}\n"));
        foreach (var (shape, variants, shade) in Shapes)
        {
            for (var variant = 0; variant < variants; variant++)
            {
                var part = new Part("", shape, variant, Vector3.Zero, Vector3.One);
                for (var level = 0; level < Levels; level++)
                    yield return (part.Mesh(level) + ".json", Utf8(VillageMeshes.Make(shape, level, variant).Json()));
            }
            for (var level = 0; level < Levels; level++)
                yield return ($"{shape}_lod{level}.mat.json", Utf8(MaterialJson(shade)));
        }
        for (var level = 0; level < Levels; level++)
            yield return ($"tint{level}.png", TintPng(Tints[level]));
        for (var level = 0; level < Levels; level++)
            yield return ($"plain{level}.png", TintPng(Plain));
        var scene = Path.Combine(folder, SceneFile);
        yield return (SceneFile, Utf8(WriteInto(File.ReadAllText(scene))));
    }

    private static string MaterialJson(float shade)
    {
        var s = VillageMeshes.Number(shade);
        return "{\"shader\": \"Tev/PbrLit\", \"floats\": {\"_Metallic\": 0, \"_Smoothness\": 0.2}, \"colors\": {\"_Color\": ["
            + $"{s}, {s}, {s}, 1]}}}}\n";
    }

    private static byte[] TintPng((byte R, byte G, byte B) tint)
    {
        const int size = 4;
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (tint.R, tint.G, tint.B, 255);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, size, size, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The scene text with the village between its marks: in place of what they held, or as the first entries of the
    /// scene's objects when the marks are not there yet. Everything else stays as it was.
    /// </summary>
    public static string WriteInto(string scene)
    {
        var block = Block();
        var begin = scene.IndexOf(BeginMark, StringComparison.Ordinal);
        if (begin >= 0)
        {
            var end = scene.IndexOf(EndMark, begin, StringComparison.Ordinal);
            if (end < 0)
                throw new InvalidDataException($"the scene has the village's first mark but not its end mark \"{EndMark.Trim()}\"");
            var after = scene.IndexOf('\n', end);
            return string.Concat(scene.AsSpan(0, begin), block, after < 0 ? "" : scene.AsSpan(after + 1));
        }
        // First in the scene's objects, each entry with its comma, so the entries after it stay as they are.
        var objects = scene.IndexOf("\"objects\": [", StringComparison.Ordinal);
        var lineEnd = objects < 0 ? -1 : scene.IndexOf('\n', objects);
        if (lineEnd < 0 || scene.AsSpan(objects, lineEnd - objects).TrimEnd().ToString() != "\"objects\": [")
            throw new InvalidDataException("the scene's objects array does not open on a line of its own");
        return string.Concat(scene.AsSpan(0, lineEnd + 1), block, scene.AsSpan(lineEnd + 1));
    }

    private static string Block()
    {
        var groups = Groups();
        var text = new StringBuilder();
        text.Append(BeginMark).Append('\n');
        text.Append("    // to the end mark. Each group object holds a `SceneLodRendererGroup` and its renderers as children; file ids: the\n");
        text.Append($"    // group object {FirstGroupId} + 10 × its index, its renderers the ids after it. They cast no shadow, which would\n");
        text.Append("    // draw them again in each of the sun's four cascades.\n");
        text.Append($"    {{\"id\": {RootId}, \"name\": \"Village\", \"components\": [{{\"type\": \"Tev.Rendering.SRP.SceneModule.SceneLod\", \"fields\": {{\"m_SceneLodRendererGroups\": [");
        text.AppendJoin(", ", groups.Select(g => $"{{\"ref\": {g.Id + 1}}}"));
        text.Append("]}}]},\n");
        foreach (var group in groups)
            text.Append("    ").Append(GroupJson(group)).Append(",\n");
        text.Append(EndMark).Append('\n');
        return text.ToString();
    }

    private static string GroupJson(Group group)
    {
        var (centre, extents) = group.Bounds();
        var json = new StringBuilder();
        json.Append($"{{\"id\": {group.Id}, \"name\": \"{group.Name}\", \"transform\": {{\"position\": {Vector(group.Position)}, \"euler\": [0, {VillageMeshes.Number(group.Yaw)}, 0]}}, ");
        json.Append($"\"components\": [{{\"id\": {group.Id + 1}, \"type\": \"Tev.Rendering.SRP.SceneModule.SceneLodRendererGroup\", \"fields\": {{");
        json.Append($"\"m_BoundsCenter\": {Vector(centre)}, \"m_BoundsExtents\": {Vector(extents)}, ");
        json.Append($"\"m_LodScreenSizePercents\": [{string.Join(", ", Thresholds.Select(VillageMeshes.Number))}], \"m_CullScreenSizePercent\": {VillageMeshes.Number(CullSize)}, ");
        json.Append("\"m_SceneLodRenderers\": [");
        for (var p = 0; p < group.Parts.Length; p++)
        {
            var part = group.Parts[p];
            json.Append(p == 0 ? "" : ", ").Append($"{{\"m_Renderer\": {{\"ref\": {group.Id + 2 + p}}}, \"m_LodMeshesIds\": [");
            json.AppendJoin(", ", Enumerable.Range(0, Levels).Select(l => AssetId(part.Mesh(l))));
            json.Append("], \"m_LodMaterialInfos\": [");
            json.AppendJoin(", ", Enumerable.Range(0, Levels).Select(l =>
                $"{{\"materials\": [{Asset(part.Material(l))}], \"materialTextureInfos\": [{{\"textureInfos\": [{{\"propertyIndex\": 0, \"textureID\": {AssetId($"tint{l}.png")}}}]}}]}}"));
            json.Append("]}");
        }
        json.Append("]}}], \"children\": [");
        for (var p = 0; p < group.Parts.Length; p++)
        {
            var part = group.Parts[p];
            json.Append(p == 0 ? "" : ", ");
            json.Append($"{{\"id\": {group.Id + 2 + p}, \"name\": \"{part.Name}\", \"transform\": {{\"position\": {Vector(part.Position)}, \"scale\": {Vector(part.Scale)}}}, ");
            json.Append($"\"components\": [{{\"type\": \"Engine.MeshFilter\", \"fields\": {{\"sharedMesh\": {Asset(part.Mesh(0))}}}}}, ");
            json.Append($"{{\"type\": \"Engine.MeshRenderer\", \"fields\": {{\"sharedMaterials\": [{Asset(part.Material(0))}]}}}}]}}");
        }
        json.Append("]}");
        return json.ToString();
    }

    private static string Asset(string name) => $"{{\"bundle\": \"{Bundle}\", \"asset\": \"{name}\"}}";

    private static string AssetId(string name) => $"{{\"BundleName\": \"{Bundle}\", \"AssetName\": \"{name}\"}}";

    private static string Vector(Vector3 v) => $"[{VillageMeshes.Number(v.X)}, {VillageMeshes.Number(v.Y)}, {VillageMeshes.Number(v.Z)}]";

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    // A well-mixed 32-bit hash of a group index and a salt.
    private static uint Hash(int index, int salt)
    {
        var h = (uint)(index * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);
}
