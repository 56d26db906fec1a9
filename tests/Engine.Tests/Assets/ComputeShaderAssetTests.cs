/*
 * Follows a compute shader from its annotated source through ContentPacker into a bundle and back
 * out as a ComputeShader. Content lays out a tree with the shader, two include files and a
 * settings asset that refers to the shader. One test checks names, kernels, inlined includes and
 * that reference; the other passes faulty sources and expects packing to stop with the file and
 * line. The settings type has to be registered before the tree is packed and loaded, which the
 * constructor does.
 */
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

[Collection("Engine")]
public sealed class ComputeShaderAssetTests : IDisposable
{
    /// <summary>
    /// The two kernels have different group sizes, so mixed-up kernels would show, and the include
    /// stands between their directives to prove that directives after an include still count.
    /// </summary>
    private const string CullSource = """
        #compute Culling/Cull
        #kernel CSCull 64 1 1
        #include "lib/common.glsl"
        #kernel CSClear 8 4 2
        void CSCull() { visible[atomicAdd(visibleCount, 1u)] = Square(gl_GlobalInvocationID.x); }
        void CSClear() { visibleCount = 0u; }
        """;

    private readonly AssetTestKit kit = new();

    /// <summary>
    /// The name must equal the "type" value in culling.asset.json, through which the settings data
    /// is tied to this class.
    /// </summary>
    public ComputeShaderAssetTests() => ScriptableObjectTypes.Register<CullSettings>("Test.CullSettings");

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Only the cull shader varies; it is always written to bundles/gpu/cull.compute, the path the
    /// fault messages are checked against.
    /// </summary>
    private string Content(string cullSource)
    {
        var root = kit.PathOf("content");
        AssetTestKit.Write(root, "scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        AssetTestKit.Write(root, "scenes/boot.scene.json", """{ "format": 1 }""");
        AssetTestKit.Write(root, "bundles/gpu/bundle.json", """{ "name": "gpu" }""");
        AssetTestKit.Write(root, "bundles/gpu/cull.compute", cullSource);
        // Includes math.glsl in turn, by a path relative to its own folder, so nested includes are
        // exercised.
        AssetTestKit.Write(root, "bundles/gpu/lib/common.glsl", "#include \"math.glsl\"\nlayout(std430) buffer _Visible { uint visible[]; };\nlayout(std430) buffer _Visible_Counter { uint visibleCount; };\n");
        AssetTestKit.Write(root, "bundles/gpu/lib/math.glsl", "uint Square(uint x) { return x * x; }\n");
        // The reference names its bundle and the asset without extension, the same short name the
        // test loads by.
        AssetTestKit.Write(root, "bundles/gpu/culling.asset.json", """{ "type": "Test.CullSettings", "data": { "cullCS": { "bundle": "gpu", "asset": "cull" } } }""");
        return root;
    }

    [Fact]
    public void PackedComputeShaderLoadsByNameAndFileNameWithItsKernelsAndSettingsReferences()
    {
        var layout = ContentPacker.Pack(Content(CullSource), kit.PathOf("package"));
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("gpu"))!;
        var cs = bundle.LoadAsset<ComputeShader>("cull")!;
        // Short name, file name and full asset path must all reach one cached object, not three
        // copies.
        Assert.Same(cs, bundle.LoadAsset<ComputeShader>("cull.compute"));
        Assert.Same(cs, bundle.LoadAsset<ComputeShader>("assets/gpu/cull.compute"));
        Assert.Equal("Culling/Cull", cs.name);
        // Kernel indices follow the order of the #kernel lines: CSCull is 0 and CSClear is 1.
        Assert.Equal((0, 1), (cs.FindKernel("CSCull"), cs.FindKernel("CSClear")));
        cs.GetKernelThreadGroupSizes(cs.FindKernel("CSCull"), out var x, out var y, out var z);
        Assert.Equal((64u, 1u, 1u), (x, y, z));
        cs.GetKernelThreadGroupSizes(cs.FindKernel("CSClear"), out x, out y, out z);
        Assert.Equal((8u, 4u, 2u), (x, y, z));
        // The includes were inlined by the packer; the stored file table names them below the content folder.
        Assert.DoesNotContain("#include", cs.source, StringComparison.Ordinal);
        Assert.Contains("uint Square(uint x)", cs.source, StringComparison.Ordinal);
        // The root file comes first, then the includes in the order they are reached.
        Assert.Equal(["bundles/gpu/cull.compute", "bundles/gpu/lib/common.glsl", "bundles/gpu/lib/math.glsl"], cs.sourceFiles);

        var settings = bundle.LoadAsset<CullSettings>("culling.asset")!;
        // The reference resolves to the instance already loaded, not to a second copy.
        Assert.Same(cs, settings.cullCS);
        Assert.Empty(kit.Errors);
    }

    [Theory]
    [InlineData("#compute A\n#kernel CSCull 64 1\nvoid CSCull() {}", "cull.compute", "line 2")]
    [InlineData("#compute A\n#kernel CSCull 64 1 1\n\n#include \"lib/none.glsl\"\nvoid CSCull() {}", "bundles/gpu/cull.compute line 4", "no such file")]
    [InlineData("#kernel CSCull 64 1 1\n#include \"../../../outside.glsl\"\nvoid CSCull() {}", "bundles/gpu/cull.compute line 2", "leaves the content folder")]
    public void FaultsFailPackingNamingTheFileAndLine(string source, string where, string what)
    {
        var root = Content(source);
        // This file really exists where the third row points, so that row can only fail for
        // leaving the content folder, not for a missing file.
        File.WriteAllText(Path.Combine(kit.Folder, "outside.glsl"), "uint Outside() { return 1u; }\n");
        var e = Assert.Throws<ContentException>(() => ContentPacker.Pack(root, kit.PathOf("package")));
        Assert.Contains(Path.Combine(root, "bundles", "gpu", "cull.compute"), e.Message, StringComparison.Ordinal);
        Assert.Contains(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
        // A failed pack must not leave an output folder behind.
        Assert.False(Directory.Exists(kit.PathOf("package")));
    }

    /// <summary>
    /// The field name must match the "cullCS" key in the asset's JSON data for the reference to be
    /// filled in.
    /// </summary>
    public sealed class CullSettings : ScriptableObject
    {
        public ComputeShader? cullCS;
    }
}
