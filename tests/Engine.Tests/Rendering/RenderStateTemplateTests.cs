/*
 * Tests how RenderStateTemplate turns a pass's state lines into a RenderState, with bracketed
 * names looked up in the material, then the global floats, then the shader's declared defaults.
 * Template splits the text into a dictionary of settings, and Resolve builds a material with the
 * given floats and resolves the template against it. The table compares the printed state, which
 * shows the defaults of settings a line leaves out as well.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderStateTemplateTests
{
    /// <summary>
    /// Rows hold the state lines, the material's floats as name=value pairs, and the printed
    /// result. A single blend pair is applied to alpha too, and a pair that changes nothing prints
    /// as Off: floats 1 and 0 give Blend Off, while 5 and 10 give SrcAlpha OneMinusSrcAlpha. A
    /// ZTest of 0 resolves to Always.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "", "", "Blend Off Cull Back ZTest LessEqual ZWrite On ColorMask All" },
        { "Blend SrcAlpha OneMinusSrcAlpha", "", "Blend SrcAlpha OneMinusSrcAlpha, SrcAlpha OneMinusSrcAlpha Cull Back ZTest LessEqual ZWrite On ColorMask All" },
        { "Blend One One, Zero One", "", "Blend One One, Zero One Cull Back ZTest LessEqual ZWrite On ColorMask All" },
        { "Blend [_Src] [_Dst]", "_Src=1 _Dst=0", "Blend Off Cull Back ZTest LessEqual ZWrite On ColorMask All" },
        { "Blend [_Src] [_Dst]", "_Src=5 _Dst=10", "Blend SrcAlpha OneMinusSrcAlpha, SrcAlpha OneMinusSrcAlpha Cull Back ZTest LessEqual ZWrite On ColorMask All" },
        { "Cull [_CullMode]\nZWrite [_ZWrite]\nZTest [_ZTest]", "_CullMode=0 _ZWrite=0 _ZTest=8", "Blend Off Cull Off ZTest Always ZWrite Off ColorMask All" },
        { "ZTest [_ZTest]", "_ZTest=0", "Blend Off Cull Back ZTest Always ZWrite On ColorMask All" },
        { "ColorMask RGB", "", "Blend Off Cull Back ZTest LessEqual ZWrite On ColorMask Blue, Green, Red" },
        { "ColorMask [_ColorMask]", "_ColorMask=0", "Blend Off Cull Back ZTest LessEqual ZWrite On ColorMask 0" },
        { "Cull Front\nZTest GEqual", "", "Blend Off Cull Front ZTest GreaterEqual ZWrite On ColorMask All" },
        { "Stencil Ref [_Stencil] Comp [_StencilComp] Pass [_StencilOp]", "_Stencil=3 _StencilComp=3 _StencilOp=2",
            "Blend Off Cull Back ZTest LessEqual ZWrite On ColorMask All Stencil Ref 3 Comp Equal Pass Replace" },
        // Always with every operation Keep does nothing, so the test stays off.
        { "Stencil Ref 1 Comp Always Pass Keep", "", "Blend Off Cull Back ZTest LessEqual ZWrite On ColorMask All" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StateLinesResolveWithTheMaterialsFloats(string lines, string floats, string expected)
    {
        var state = Resolve(lines, floats);
        Assert.Equal(expected, state.ToString());
    }

    [Fact]
    public void BracketedSettingsFallBackToTheGlobalThenTheDeclaredDefault()
    {
        // The material sets neither name. The first is not declared by the shader, so the global 0
        // turns ZWrite off; the second has no global, so the declared 1 gives Front.
        var template = Template("ZWrite [_ZWriteGlobal]\nCull [_CullDeclared]");
        var shader = Shader.FromSource("#shader Test/StateDefaults\n#properties\n_CullDeclared Float 1\n#pass P\n#vertex\nvoid main(){}\n#fragment\nvoid main(){}\n");
        Shader.SetGlobalFloat("_ZWriteGlobal", 0);
        try
        {
            var state = template.Resolve(new Material(shader), shader);
            Assert.False(state.zWrite);
            Assert.Equal(CullMode.Front, state.cull);
        }
        finally
        {
            // Global floats outlive the test, so the value is put back to 1, which keeps depth
            // writes on for whoever reads it next.
            Shader.SetGlobalFloat("_ZWriteGlobal", 1);
        }
    }

    [Fact]
    public void OffsetAddsTheGlobalDepthBiasOnlyOnTheDeviceAndReadsNumbers()
    {
        // The resolved state holds the plain numbers from the line, with no global bias mixed in.
        var state = Resolve("Offset -1, -2", "");
        Assert.Equal((-1f, -2f), (state.offsetFactor, state.offsetUnits));
    }

    [Theory]
    [InlineData("Blend Sideways Up")]
    [InlineData("Cull Sometimes")]
    [InlineData("Stencil Ref")]
    [InlineData("Wobble On")]
    public void ABadLineIsLoggedAndItsDefaultUsed(string line)
    {
        using var log = new LogCapture();
        var state = Resolve(line, "");
        // "Test" is the name Template passes in, so the message tells which shader the bad line
        // belongs to.
        Assert.Contains(log.Errors, e => e.StartsWith("[Shader] Test:", StringComparison.Ordinal));
        Assert.Equal(RenderState.Default.cull, state.cull);
    }

    private static RenderState Resolve(string lines, string floats)
    {
        var material = new Material(Shader.FromSource("#shader Test/StateHost\n#pass P\n#vertex\nvoid main(){}\n#fragment\nvoid main(){}\n"));
        foreach (var pair in floats.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            // Parsed with the invariant culture, so a decimal point reads the same on every
            // machine.
            material.SetFloat(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return Template(lines).Resolve(material, material.shader);
    }

    private static RenderStateTemplate Template(string lines)
    {
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first space ends the setting's name and the rest is its value: "Blend One One,
            // Zero One" gives Blend and "One One, Zero One". A line needs a space, since an index
            // of -1 makes the slice throw. A repeated name keeps its last value.
            var split = line.IndexOf(' ');
            state[line[..split]] = line[(split + 1)..];
        }
        return new RenderStateTemplate(state, "Test");
    }
}
