/*
 * Checks how a pass chooses its keyword variant, how it keeps its level of detail and source
 * lines, and when a material rebuilds its cached pass state. Keywords can be enabled on the
 * material or globally, and both feed the same choice in GetVariantKeywords. Global keywords are
 * static, so each test starts and ends with a reset.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ShaderVariantTests : IDisposable
{
    public ShaderVariantTests() => Shader.ResetGlobalResources();

    public void Dispose() => Shader.ResetGlobalResources();

    /// <summary>
    /// An empty expected string means that no keyword is defined. The result follows the order of
    /// the sets in the source and not the order of enabling: in the last row RIM is enabled first,
    /// yet ALPHA_CLIP leads. In the row with HIGH on the material and MEDIUM set globally, MEDIUM
    /// wins because it stands earlier in its set, so a material keyword does not outrank a global
    /// one.
    /// </summary>
    public static TheoryData<string, string, string, string> Selections => new()
    {
        // keyword lines, material keywords, global keywords, expected variant
        { "#pragma multi_compile _ FOG", "", "", "" },
        { "#pragma multi_compile _ FOG", "", "FOG", "FOG" },
        { "#pragma multi_compile _ FOG", "FOG", "", "FOG" },
        // Without "_" the first keyword of a set is the default.
        { "#pragma multi_compile LOW MEDIUM HIGH", "", "", "LOW" },
        { "#pragma multi_compile LOW MEDIUM HIGH", "HIGH", "", "HIGH" },
        // The first enabled keyword of a set wins; keywords of no set are not defined.
        { "#pragma multi_compile LOW MEDIUM HIGH", "HIGH OTHER", "MEDIUM", "MEDIUM" },
        { "#pragma shader_feature ALPHA_CLIP", "", "", "" },
        { "#pragma shader_feature ALPHA_CLIP\n#pragma multi_compile_local _ RIM", "RIM ALPHA_CLIP", "", "ALPHA_CLIP RIM" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void VariantTakesFromEachSetTheFirstEnabledKeyword(string lines, string local, string global, string expected)
    {
        var shader = RenderingHost.MakeShader("Test/Variants", ("P", lines));
        var material = new Material(shader);
        foreach (var k in local.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            material.EnableKeyword(k);
        foreach (var k in global.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Shader.EnableKeyword(k);
        Assert.Equal(expected, string.Join(' ', shader.GetVariantKeywords(0, material)));
    }

    [Fact]
    public void InstancingDefinesItsKeywordWhetherOrNotThePassDeclaresIt()
    {
        var declared = RenderingHost.MakeShader("Test/Declared", ("P", "#pragma multi_compile_instancing"));
        var undeclared = RenderingHost.MakeShader("Test/Undeclared", ("P", ""));
        Assert.Equal(["_", "INSTANCING_ON"], declared.GetPass(0).keywordSets.Single());
        Assert.Equal(["INSTANCING_ON"], declared.GetVariantKeywords(0, null, instanced: true));
        Assert.Equal(["INSTANCING_ON"], undeclared.GetVariantKeywords(0, null, instanced: true));
        Assert.Empty(declared.GetVariantKeywords(0, null));
    }

    [Fact]
    public void APassKeepsItsOwnLevelOfDetailAndItsSourceLines()
    {
        var shader = Shader.FromSource("""
            #shader Test/Lines
            #lod 200
            #common
            uniform vec4 _A;
            #pass First
            #lod 300
            #vertex
            void main() {}
            #fragment
            #pragma multi_compile _ X
            void main() {}
            #pass Second
            #vertex
            void main() {}
            #fragment
            void main() {}
            """);
        // First has its own #lod of 300; Second has none and takes the shader's 200.
        Assert.Equal((300, 200), (shader.GetPass(0).lod, shader.GetPass(1).lod));
        Assert.Equal(200, shader.maximumLOD);
        // Common line 4, then the pass's vertex line 8; the fragment's pragma line is not part of the code.
        Assert.Equal([4, 8], shader.GetPass(0).vertexSourceLines.Select(l => l.Line));
        Assert.Equal([4, 11], shader.GetPass(0).fragmentSourceLines.Select(l => l.Line));
        Assert.Equal(2, shader.GetPass(0).fragmentSource.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void MaterialPassStateIsRebuiltOnlyWhenSomethingChanged()
    {
        // The bracketed name makes the depth-write state depend on a material value, so setting
        // that float must invalidate the cached state.
        var shader = RenderingHost.MakeShader("Test/Cache", ("P", "#pragma multi_compile _ K\n#state ZWrite [_ZWrite]"));
        var material = new Material(shader);
        var first = material.GetPassState(0, false)!;
        var stamp = first.stamp;
        Assert.Same(first, material.GetPassState(0, false));
        Assert.Equal(stamp, first.stamp);
        material.SetFloat("_ZWrite", 0);
        // One change raises the stamp by exactly one. The rebuild works in place: first, fetched
        // before the change, then shows the new zWrite.
        Assert.Equal(stamp + 1, material.GetPassState(0, false)!.stamp);
        Assert.False(first.renderState.zWrite);
        // A global keyword does not touch the material itself, yet the cached state must notice
        // it.
        Shader.EnableKeyword("K");
        Assert.Equal(["K"], material.GetPassState(0, false)!.keywords);
        // The shader has a single pass, so index 1 gives null and does not throw.
        Assert.Null(material.GetPassState(1, false));
        // A copy of the material has its own cache.
        var copy = new Material(material);
        copy.SetFloat("_ZWrite", 1);
        Assert.True(copy.GetPassState(0, false)!.renderState.zWrite);
        Assert.False(material.GetPassState(0, false)!.renderState.zWrite);
    }
}
