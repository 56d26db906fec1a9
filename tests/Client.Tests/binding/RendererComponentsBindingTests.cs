/*
 * Drives three rendering components from Lua and checks the effect from C#: a blob shadow joining
 * a mesh, a minimap converting coordinates, and a sorting order reaching child renderers. Each
 * test builds its own objects on a headless host and none steps a frame, so effects must come
 * straight from the calls. Dispose also removes the shadow mesh objects that the shadow test
 * leaves behind.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Binding;

/// <summary>The blob shadow, the minimap camera and the sorting-order override as scripts drive them.</summary>
[Collection("Engine")]
public sealed class RendererComponentsBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        // Passing true includes inactive objects. DestroyImmediate is needed as no frame follows
        // to carry out a deferred destruction.
        foreach (var go in Engine.Object.FindObjectsOfType<GameObject>(true))
            if (go.name.StartsWith("ShadowMesh: ", StringComparison.Ordinal))
                Engine.Object.DestroyImmediate(go);
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_sets_up_a_blob_shadow_and_only_a_material_set_through_the_property_joins_a_mesh()
    {
        var material = new Material(Shader.FromSource("#shader Test/Blob\n#pass P\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n")) { name = "Blob" };
        s.State["blob"] = material;
        var shadow = (SimpleShadow)s.First("""
            local shadow = Engine.GameObject.New("Ball"):AddComponent(typeof(Vorlune.SimpleShadow))
            shadow.ShadowSize = Engine.Vector2.New(2, 3)
            shadow.GroundMask = 4
            shadow.Offset = 0.05
            shadow.ScaleDistance = 2
            shadow:RawSetShadowMaterial(blob)
            return shadow
            """)!;
        Assert.Equal((new Vector2(2f, 3f), 4, 0.05f, 2f), (shadow.ShadowSize, shadow.GroundMask, shadow.Offset, shadow.ScaleDistance));
        // The raw setter stores the material but joins no mesh, so the ID stays invalid.
        Assert.Same(material, shadow.ShadowMaterial);
        Assert.False(shadow.ShadowID.IsValid);

        s.State["shadow"] = shadow;
        // Setting nil first makes the next assignment a real change of value, since the raw setter
        // had already stored blob.
        s.Run("shadow.ShadowMaterial = nil; shadow.ShadowMaterial = blob");
        Assert.True(shadow.ShadowID.IsValid);
        Assert.Equal("ShadowMesh: Blob", shadow.ShadowID.ShadowMesh!.name);
    }

    [Fact]
    public void A_script_converts_between_the_world_and_the_map()
    {
        // World x = 50 maps to (50 - 100) / 10 = -5, so UV is 0 at the map's centre and is not
        // clamped; back the other way, 0.5 gives 100 + 0.5 * 10 = 105. The same sums on z use the
        // centre 200.
        var results = s.Run("""
            local go = Engine.GameObject.New("Map")
            go.transform.position = Engine.Vector3.New(100, 50, 200)
            local camera = go:AddComponent(typeof(Engine.Camera))
            local map = go:AddComponent(typeof(Vorlune.MinimapCamera))
            local uv = Vorlune.MinimapCamera.Instance:TransformWorldToUV(Engine.Vector3.New(50, 0, 150))
            local world = map:TransformUVToWorld(Engine.Vector2.New(0.5, 0.5))
            return uv.x, uv.y, world.x, world.z, map.MapTextureWidth, map.MapTexture == nil
            """);
        // The camera's default orthographic half-size is 5: the map spans 10 units around (100, 200).
        Assert.Equal(new object?[] { -5.0, -5.0, 105.0, 205.0, 512.0, true }, results.Select(r => r is double d ? Math.Round(d, 3) : r));
    }

    [Fact]
    public void A_script_sets_the_sorting_order_of_every_renderer_below()
    {
        var root = new GameObject("Effect");
        var child = new GameObject("Spark");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<MeshRenderer>();
        // The child is inactive, so the check shows that inactive renderers are updated too.
        child.SetActive(false);
        s.State["root"] = root;
        var results = s.Run("""
            local overrider = root:AddComponent(typeof(Vorlune.SortingOrderOverrider))
            overrider.SortingOrder = 12
            overrider:UpdateSortingOrder()
            return overrider.SortingOrder
            """);
        Assert.Equal(12.0, results[0]);
        Assert.Equal(12, child.GetComponent<MeshRenderer>()!.sortingOrder);
    }
}
