/*
 * Checks how SkinnedMeshBinder and TextureCombiner turn separate skinned parts into one renderer,
 * and how SortingOrderOverrider spreads its value. The binder tests share one path: Part builds a
 * quad with its own bones, AddRenderer registers it, Bind swaps those bones for the skeleton's,
 * and CombineSkinedMeshes merges the parts. Bind comes before the merge because the merged bone
 * indices refer to the skeleton. TextureCombiner.Instance outlives a test, so the tests also call
 * it directly to look up the rectangles that the merged UVs must match.
 */
using System.Numerics;
using Client.Tests.Core;
using Engine;
using Vorlune;

namespace Client.Tests.Render.Components;

/// <summary>Skinned parts bound to one skeleton and merged with an atlas; the atlas cache; the sorting-order override.</summary>
[Collection("Engine")]
public sealed class CombiningTests : IDisposable
{
    private readonly ComponentScene scene = new();
    private readonly LogRecorder log = new();
    private readonly Transform skeleton;

    public CombiningTests()
    {
        // Root > Hip > (Spine, Leg)
        skeleton = scene.Object("Root").transform;
        // World positions are kept when parenting, so Hip stays at (0, 1, 0). The merge test
        // relies on that value for the legs' first vertex.
        var hip = scene.Object("Hip", new Vector3(0f, 1f, 0f)).transform;
        hip.SetParent(skeleton, true);
        scene.Object("Spine", new Vector3(0f, 1.5f, 0f)).transform.SetParent(hip, true);
        scene.Object("Leg", new Vector3(0f, 0.5f, 0f)).transform.SetParent(hip, true);
    }

    public void Dispose()
    {
        log.Dispose();
        scene.Dispose();
    }

    private Texture2D Texture(string name, int size, Color color)
    {
        var t = scene.Add(new Texture2D(size, size, TextureFormat.RGBA32, false) { name = name });
        t.SetPixels(Enumerable.Repeat(color, size * size).ToArray());
        t.Apply();
        return t;
    }

    // A part with its own copies of the named bones: a quad whose vertices follow its bones 0 and 1 half and half.
    private SkinnedMeshRenderer Part(string name, Texture2D? texture, params string[] boneNames)
    {
        // The part stands at x = 1, away from the skeleton, so a merge that kept its own position
        // would be told apart from one placed at a bone.
        var go = scene.Object(name, new Vector3(1f, 0f, 0f));
        var bones = boneNames.Select(b => scene.Object(b + " of " + name).transform).ToArray();
        // After the renaming, the part's bones have the names given but are still separate
        // objects, so only a lookup by name can lead to the skeleton's own transforms.
        for (var i = 0; i < bones.Length; i++)
            bones[i].name = boneNames[i];
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        // A part with a single bone gets index 0 twice, and its weights still add up to 1.
        var weight = new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = bones.Length - 1, weight1 = 0.5f };
        renderer.sharedMesh = scene.Add(new Mesh
        {
            name = name,
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One],
            uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)],
            triangles = [0, 1, 2, 2, 1, 3],
            boneWeights = [weight, weight, weight, weight],
        });
        // Each part gets its own material copy, so setting one texture leaves the other parts
        // alone. A null texture makes the part that the combiner has to reject.
        renderer.sharedMaterial = scene.Add(new Material(scene.Material("Skin")) { mainTexture = texture });
        renderer.bones = bones;
        return renderer;
    }

    [Fact]
    public void Binding_takes_the_skeletons_bones_by_name_and_a_missing_one_is_logged_and_left_null()
    {
        var part = Part("Arm", Texture("arm", 4, Color.red), "Hip", "Tail");
        var binder = new SkinnedMeshBinder();
        binder.AddRenderer(part, null);

        binder.Bind(skeleton);

        var bones = part.bones;
        // Hip is the root's only child, so GetChild(0) is the skeleton's Hip and not the part's
        // own copy.
        Assert.Same(skeleton.GetChild(0), bones[0]);
        Assert.Null(bones[1]);
        Assert.Same(skeleton, part.rootBone);
        Assert.Equal(1, log.Count("Can not find the bone: Tail", LogType.Warning));
    }

    [Fact]
    public void Two_textured_parts_merge_into_one_mesh_with_atlas_uvs_and_combined_bone_indices()
    {
        var a = Part("Body", Texture("body", 8, Color.red), "Hip", "Spine");
        // The bones are listed in the reverse of skeleton order, so the part's indices 0 and 1
        // must become 3 and 1 rather than just being shifted.
        var b = Part("Legs", Texture("legs", 4, Color.green), "Leg", "Hip");
        var binder = new SkinnedMeshBinder();
        binder.AddRenderer(a, null);
        // The second argument is the bone the part is placed at; here it is Hip.
        binder.AddRenderer(b, skeleton.GetChild(0));
        binder.Bind(skeleton);
        var target = scene.Object("Character");

        var combined = binder.CombineSkinedMeshes(target)!;
        scene.Step();

        Assert.Same(combined, target.GetComponent<SkinnedMeshRenderer>());
        var mesh = combined.sharedMesh!;
        Assert.Equal("Combined Skin Mesh", mesh.name);
        Assert.Equal(8, mesh.vertexCount);
        // Two quads give 2 x 4 = 8 vertices and 2 x 6 = 12 triangle indices.
        Assert.Equal(12, mesh.triangles.Length);
        // Bones come parent first, depth first, and Root is included although neither part names
        // it. This order fixes the indices checked below.
        Assert.Equal(["Root", "Hip", "Spine", "Leg"], combined.bones.Select(t => t.name));
        var weights = mesh.boneWeights;
        // Body: Hip (1) and Spine (2); Legs: Leg (3) and Hip (1).
        Assert.Equal((1, 2), (weights[0].boneIndex0, weights[0].boneIndex1));
        Assert.Equal((3, 1), (weights[4].boneIndex0, weights[4].boneIndex1));
        Assert.Equal(4, mesh.bindposes.Length);

        var atlas = (Texture2D)combined.sharedMaterial!.mainTexture!;
        Assert.Equal("Combined Atlas", atlas.name);
        // The same two textures give back the atlas the merge used, and the call yields their
        // rectangles in request order.
        TextureCombiner.Instance.Combine([(Texture2D)a.sharedMaterial!.mainTexture!, (Texture2D)b.sharedMaterial!.mainTexture!], out var same, out var rects);
        Assert.Same(atlas, same);
        // Each part's UV square lands on its own rectangle: its corners on the rectangle's corners.
        var uv = mesh.uv;
        Assert.NotEqual(rects[0], rects[1]);
        Assert.Equal((rects[0].min, rects[0].max), (uv[0], uv[3]));
        Assert.Equal((rects[1].min, rects[1].max), (uv[4], uv[7]));
        // Placed at the hip with the part's rotation: the legs' first vertex sits on the hip.
        Assert.Equal(new Vector3(0f, 1f, 0f), mesh.vertices[4]);
        Assert.False(Engine.Object.IsAlive(a.gameObject));
        Assert.False(Engine.Object.IsAlive(b.gameObject));
    }

    [Fact]
    public void A_part_without_a_texture_is_left_out_whole_and_the_others_keep_their_rectangles()
    {
        // The untextured part is added first, so a rectangle list that still counted it would give
        // the legs the wrong entry.
        var bare = Part("Cape", null, "Spine");
        var legs = Part("Legs", Texture("legs2", 4, Color.green), "Leg", "Hip");
        var lost = Part("Hat", Texture("hat", 4, Color.blue), "Hip");
        var binder = new SkinnedMeshBinder();
        binder.AddRenderer(bare, null);
        binder.AddRenderer(legs, null);
        // Head is a loose object outside the skeleton, so this part has a texture but no valid
        // bone to sit on.
        binder.AddRenderer(lost, scene.Object("Head").transform);
        binder.Bind(skeleton);

        var combined = binder.CombineSkinedMeshes(scene.Object("Character"))!;
        scene.Step();

        Assert.Equal(1, log.CountStarting("The part Cape has no material with a main texture", LogType.Error));
        Assert.Equal(1, log.Count("The bone Head is not existed.", LogType.Error));
        Assert.True(Engine.Object.IsAlive(bare.gameObject));
        Assert.True(Engine.Object.IsAlive(lost.gameObject));
        var mesh = combined.sharedMesh!;
        Assert.Equal(4, mesh.vertexCount);
        // The rectangles of the legs' texture packed alone must match the merged UVs.
        TextureCombiner.Instance.Combine([(Texture2D)legs.sharedMaterial!.mainTexture!], out _, out var rects);
        Assert.Equal(rects[0].min, mesh.uv[0]);
        Assert.Equal(rects[0].max, mesh.uv[3]);
        Assert.Equal((3, 1), (mesh.boneWeights[0].boneIndex0, mesh.boneWeights[0].boneIndex1));
    }

    [Fact]
    public void The_atlas_cache_is_by_names_in_any_order_and_an_atlas_that_died_is_packed_again()
    {
        var red = Texture("red", 8, Color.red);
        var green = Texture("green", 4, Color.green);

        TextureCombiner.Instance.Combine([red, green], out var atlas, out var rects);
        // Rectangles follow the order of the request even on a cache hit, so the two entries swap
        // places.
        TextureCombiner.Instance.Combine([green, red], out var again, out var swapped);

        Assert.Same(atlas, again);
        Assert.Equal(rects[0], swapped[1]);
        Assert.Equal(rects[1], swapped[0]);
        Assert.False(atlas.isReadable);
        // The cache still knows this pair of names, so the next call has to notice that the stored
        // atlas is dead.
        Engine.Object.DestroyImmediate(atlas);
        TextureCombiner.Instance.Combine([red, green], out var fresh, out _);
        Assert.NotSame(atlas, fresh);
        Assert.True(Engine.Object.IsAlive(fresh));
        Engine.Object.DestroyImmediate(fresh);
    }

    [Fact]
    public void The_sorting_order_reaches_inactive_children_too()
    {
        var root = scene.Object("Effect");
        var child = scene.Object("Spark");
        child.transform.SetParent(root.transform, false);
        var childRenderer = child.AddComponent<MeshRenderer>();
        // A search through child components skips inactive objects unless told otherwise, which is
        // the case this test covers.
        child.SetActive(false);
        var own = root.AddComponent<MeshRenderer>();

        var overrider = root.AddComponent<SortingOrderOverrider>();
        // Adding the component alone changes no renderer; the setter applies the value.
        Assert.Equal((0, 0), (own.sortingOrder, childRenderer.sortingOrder));
        overrider.SortingOrder = 7;

        Assert.Equal((7, 7), (own.sortingOrder, childRenderer.sortingOrder));
    }
}
