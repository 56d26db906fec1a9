/*
 * Writes renderers to scene JSON, reads them back and compares the result, and does the same kind
 * of check for Instantiate. Meshes and materials are not written into the JSON but named through
 * the Assets resolver, so the objects read back must hold the very same assets. References to
 * transforms must instead lead into the new hierarchy. Further tests pin the defaults that apply
 * when the JSON leaves a value out, and the ownership of material copies after cloning.
 */
using System.Numerics;
using Engine.Serialization;

namespace Engine.Tests.Rendering.Renderers;

[Collection("Engine")]
public sealed class RendererSerializationTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A resolver with a single bundle, "art", that finds assets by name. Names must differ within
    /// a test, because a later asset replaces an earlier one of the same name.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        private readonly Dictionary<string, Object> byName = new();

        public void Add(Object asset) => byName[asset.name] = asset;

        /// <summary>
        /// Gives null for another bundle, an unknown name or an asset of the wrong type, so a
        /// material's name cannot fill a mesh slot.
        /// </summary>
        public Object? Resolve(string bundle, string asset, Type type) =>
            bundle == "art" && byName.TryGetValue(asset, out var found) && type.IsInstanceOfType(found) ? found : null;

        public bool TryGetAssetName(Object asset, out string bundle, out string assetName)
        {
            // Both out values are set even when the answer is false. True needs the registered
            // object itself, so another object with an equal name is not taken for the asset.
            bundle = "art";
            assetName = asset.name;
            return byName.TryGetValue(asset.name, out var found) && ReferenceEquals(found, asset);
        }
    }

    [Fact]
    public void Mesh_renderer_with_materials_and_settings_survives_a_round_trip()
    {
        var assets = new Assets();
        var mesh = RendererKit.Box(-Vector3.One, Vector3.One, "Crate");
        var wood = RendererKit.Material("Wood", Color.red);
        var metal = RendererKit.Material("Metal", Color.gray);
        assets.Add(mesh);
        assets.Add(wood);
        assets.Add(metal);
        var (go, _, renderer) = RendererKit.MeshObject("crate", mesh);
        // The anchor sits below the written object, so the reference to it can be kept inside the
        // JSON.
        var anchor = new GameObject("anchor").transform;
        anchor.SetParent(go.transform, false);
        // The empty slot in the middle checks that positions survive, not just the materials. The
        // settings below differ from the defaults, so a value that was not written would show up
        // on reading.
        renderer.sharedMaterials = [wood, null!, metal];
        renderer.enabled = false;
        renderer.shadowCastingMode = ShadowCastingMode.TwoSided;
        renderer.receiveShadows = false;
        renderer.renderingLayerMask = 0x22;
        renderer.sortingOrder = -4;
        renderer.lightmapIndex = 3;
        renderer.lightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
        renderer.lightProbeUsage = LightProbeUsage.Off;
        renderer.reflectionProbeUsage = ReflectionProbeUsage.Simple;
        renderer.probeAnchor = anchor;
        renderer.rendererPriority = 9;
        renderer.forceRenderingOff = true;

        var json = SceneJson.Write([go], assets);
        var copy = Assert.Single(SceneJson.Read(json, assets));
        var read = copy.GetComponent<MeshRenderer>()!;

        Assert.Same(mesh, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal([wood, null!, metal], read.sharedMaterials);
        Assert.False(read.enabled);
        Assert.Equal(ShadowCastingMode.TwoSided, read.shadowCastingMode);
        Assert.False(read.receiveShadows);
        Assert.Equal(0x22u, read.renderingLayerMask);
        Assert.Equal(-4, read.sortingOrder);
        Assert.Equal(3, read.lightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.1f, 0.2f), read.lightmapScaleOffset);
        Assert.Equal(LightProbeUsage.Off, read.lightProbeUsage);
        Assert.Equal(ReflectionProbeUsage.Simple, read.reflectionProbeUsage);
        // The anchor must be the child of the object read back, not the transform that was
        // written.
        Assert.Same(copy.transform.GetChild(0), read.probeAnchor);
        Assert.Equal(9, read.rendererPriority);
        Assert.True(read.forceRenderingOff);
        // Copies made by mesh or material have "Instance" in their names, so this shows that
        // writing went through the shared properties and created none.
        Assert.DoesNotContain("Instance", json);
    }

    [Fact]
    public void Defaults_are_what_a_new_renderer_has()
    {
        // The JSON names nothing but the type, so every value below comes from the defaults.
        var go = Assert.Single(SceneJson.Read("""{ "objects": [ { "name": "a", "components": [ { "type": "Engine.MeshRenderer" } ] } ] }"""));
        var renderer = go.GetComponent<MeshRenderer>()!;

        Assert.True(renderer.enabled);
        Assert.Equal(1u, renderer.renderingLayerMask);
        Assert.Equal(ShadowCastingMode.On, renderer.shadowCastingMode);
        Assert.True(renderer.receiveShadows);
        Assert.Equal(-1, renderer.lightmapIndex);
        // Scale 1 and offset 0 leave lightmap coordinates unchanged.
        Assert.Equal(new Vector4(1, 1, 0, 0), renderer.lightmapScaleOffset);
        Assert.Equal(LightProbeUsage.BlendProbes, renderer.lightProbeUsage);
        Assert.Equal(ReflectionProbeUsage.BlendProbes, renderer.reflectionProbeUsage);
        Assert.Empty(renderer.sharedMaterials);
    }

    [Fact]
    public void Skinned_renderer_keeps_bones_root_and_hand_set_bounds_through_a_round_trip_and_instantiate()
    {
        var assets = new Assets();
        var mesh = RendererKit.Box(-Vector3.One, Vector3.One, "Body");
        assets.Add(mesh);
        var go = new GameObject("actor");
        var hip = new GameObject("hip").transform;
        hip.SetParent(go.transform, false);
        var knee = new GameObject("knee").transform;
        // The knee hangs below the hip, so the bones lie at different depths and their references
        // need a path, not just a child number.
        knee.SetParent(hip, false);
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = mesh;
        renderer.bones = [hip, knee];
        renderer.rootBone = hip;
        renderer.quality = SkinQuality.Bone2;
        renderer.updateWhenOffscreen = true;
        renderer.localBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(2, 4, 2));

        var read = Assert.Single(SceneJson.Read(SceneJson.Write([go], assets), assets));
        var clone = Object.Instantiate(go);

        // Both ways of copying must meet the same demands: the mesh is shared, while bones and
        // root point into the copy's own tree.
        foreach (var copy in new[] { read, clone })
        {
            var r = copy.GetComponent<SkinnedMeshRenderer>()!;
            var copyHip = copy.transform.GetChild(0);
            Assert.Same(mesh, r.sharedMesh);
            Assert.Equal([copyHip, copyHip.GetChild(0)], r.bones);
            Assert.Same(copyHip, r.rootBone);
            Assert.Equal(SkinQuality.Bone2, r.quality);
            Assert.True(r.updateWhenOffscreen);
            // These bounds differ from the mesh's box, so they can only come from the hand-set
            // value.
            Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(2, 4, 2)), r.localBounds);
        }

        // The counterpart: with no bounds in the JSON, the local bounds come from the mesh, even
        // when it is assigned after reading.
        var plain = Assert.Single(SceneJson.Read("""{ "objects": [ { "name": "a", "components": [ { "type": "Engine.SkinnedMeshRenderer" } ] } ] }"""));
        plain.GetComponent<SkinnedMeshRenderer>()!.sharedMesh = mesh;
        Assert.Equal(mesh.bounds, plain.GetComponent<SkinnedMeshRenderer>()!.localBounds);
    }

    [Fact]
    public void Instantiated_renderer_does_not_own_the_copies_of_the_original()
    {
        var wood = RendererKit.Material("Wood", Color.red);
        var (go, _, renderer) = RendererKit.MeshObject("crate", null);
        renderer.sharedMaterial = wood;
        // The renderer already holds its copy when it is cloned, so a clone that took over
        // ownership would destroy it below.
        var originalCopy = renderer.material;

        var clone = Object.Instantiate(go).GetComponent<MeshRenderer>()!;
        // Reading material on the clone must make a copy of its own, whatever the slot held
        // before.
        var cloneCopy = clone.material;

        Assert.NotSame(originalCopy, cloneCopy);
        Object.DestroyImmediate(clone.gameObject);
        host.Host.Step();
        // The end of the clone takes its own copy along and leaves the first renderer's alone.
        Assert.True(Object.IsAlive(originalCopy));
        Assert.False(Object.IsAlive(cloneCopy));
    }
}
