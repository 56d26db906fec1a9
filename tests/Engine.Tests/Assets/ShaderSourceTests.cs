/*
 * Checks the shader text format and the static state around it. Shader.Parse only reads source,
 * while Shader.FromSource also registers the result for Shader.Find until it is destroyed. The
 * first tests parse text and inspect queues, passes, keywords and error messages; the later ones
 * cover registration, material defaults and global values. Tests that register a shader or set
 * globals undo it at the end, since that state outlives a test.
 */
namespace Engine.Tests.Assets;

[Collection("Engine")]
public sealed class ShaderSourceTests
{
    /// <summary>
    /// The least that parses: one unnamed pass with both stages. It ends in a line break, so tests
    /// can put lines before or after it.
    /// </summary>
    private const string Minimal = "#pass\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n";

    [Fact]
    public void NameFallsBackAndQueueDefaultsToGeometry()
    {
        var shader = Shader.Parse(Minimal, "fallback");
        Assert.Equal("fallback", shader.name);
        Assert.Equal(2000, shader.renderQueue);
        Assert.Equal(1, shader.passCount);
        Assert.Equal(string.Empty, shader.GetPass(0).name);
        // Parsing alone does not register the shader, even though it has a name.
        Assert.Null(Shader.Find("fallback"));
    }

    /// <summary>
    /// A queue is a name with an optional offset, or a plain number: Transparent is 3000, so "+5"
    /// gives 3005, and AlphaTest is 2450, so "-50" gives 2400.
    /// </summary>
    [Theory]
    [InlineData("Background", 1000)]
    [InlineData("Transparent+5", 3005)]
    [InlineData("AlphaTest-50", 2400)]
    [InlineData("2750", 2750)]
    [InlineData("Overlay", 4000)]
    public void QueueTagGivesTheRenderQueue(string queue, int expected) =>
        Assert.Equal(expected, Shader.Parse($"#tags Queue={queue}\n" + Minimal, "s").renderQueue);

    [Fact]
    public void GlslDirectivesStayInTheCodeAndKeywordSetsAreCollectedPerPass()
    {
        const string source = """
            #shader S
            #pragma multi_compile _ GLOBAL_A
            #common
            #define SHARED 1
            #pass One
            #vertex
            #ifdef GLOBAL_A
            #endif
            void main() {}
            #fragment
            #pragma multi_compile_local RED GREEN BLUE
            void main() {}
            #pass Two
            #tags LightMode=Shadow
            #vertex
            void main() {}
            #fragment
            void main() {}
            """;
        var shader = Shader.Parse(source, "x");
        var one = shader.GetPass(0);
        // The set declared before the first pass comes first, followed by the one inside this
        // pass.
        Assert.Equal([["_", "GLOBAL_A"], ["RED", "GREEN", "BLUE"]], one.keywordSets.Select(s => s.ToArray()));
        // "_" means that no keyword is set, so it counts as a choice in its set but is not listed
        // as a keyword.
        Assert.Equal(["GLOBAL_A", "RED", "GREEN", "BLUE"], one.keywords);
        Assert.Contains("#ifdef GLOBAL_A", one.vertexSource, StringComparison.Ordinal);
        // The #common text is put in front of the stage's own code.
        Assert.StartsWith("#define SHARED 1\n", one.fragmentSource, StringComparison.Ordinal);
        // Pass Two gets the file-wide keyword but not the colours, which were declared inside pass
        // One.
        Assert.Equal(["GLOBAL_A"], shader.GetPass(1).keywords);
        // Pass names are matched without regard to case, and the result is the pass index.
        Assert.Equal(1, shader.FindPass("two"));
        Assert.Equal("Shadow", shader.FindPassTagValue(1, "LightMode"));
        Assert.Null(shader.FindPassTagValue(0, "LightMode"));
    }

    [Theory]
    [InlineData("", "no #pass")]
    [InlineData("#pass\n#vertex\nvoid main() {}\n", "needs both a #vertex and a #fragment")]
    [InlineData("#pass\n#vertex\n#vertex\n", "line 3: the pass already has a #vertex block")]
    [InlineData("stray text\n" + Minimal, "line 1: unexpected text outside a code block")]
    [InlineData("#properties\n_X Colour 1\n" + Minimal, "line 2: unknown property type 'Colour'")]
    [InlineData("#properties\n_X Float abc\n" + Minimal, "line 2: 'abc' is not a number")]
    [InlineData("#properties\n_X Float 1\n_X Int 2\n" + Minimal, "property '_X' is declared twice")]
    [InlineData("#tags Queue\n" + Minimal, "line 1: tags are Key=Value pairs")]
    [InlineData("#state Cull Back\n" + Minimal, "line 1: #state belongs inside a #pass")]
    [InlineData(Minimal + "#shader Late\n", "#shader must come once, before the first #pass")]
    public void FaultsNameTheLine(string source, string expected)
    {
        var error = Assert.Throws<FormatException>(() => Shader.Parse(source, "bad"));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FromSourceRegistersAndDestroyUnregisters()
    {
        var shader = Shader.FromSource("#shader Test/Registered\n" + Minimal);
        Assert.Same(shader, Shader.Find("Test/Registered"));
        // DestroyImmediate takes effect at once, so the lookup on the next line can already expect
        // null.
        Object.DestroyImmediate(shader);
        Assert.Null(Shader.Find("Test/Registered"));
    }

    [Fact]
    public void MaterialFallsBackToShaderDefaults()
    {
        // A Range lists minimum, maximum and default, so _Gloss starts at 0.75.
        var shader = Shader.FromSource("#shader Test/Defaults\n#properties\n_Color Color 0.5 0.25 1 1\n_Gloss Range 0 1 0.75\n_Mode Int 2\n" + Minimal);
        try
        {
            var material = new Material(shader);
            Assert.Equal(new Color(0.5f, 0.25f, 1, 1), material.color);
            Assert.Equal(0.75f, material.GetFloat("_Gloss"));
            Assert.Equal(2, material.GetInteger("_Mode"));
            Assert.True(material.HasProperty("_Gloss"));
            Assert.False(material.HasProperty("_Missing"));
            material.SetFloat("_Gloss", 0.1f);
            // A copied material has its own values, so setting 0.9 on the copy leaves 0.1 in the
            // source, but both refer to the same shader object.
            var copy = new Material(material);
            copy.SetFloat("_Gloss", 0.9f);
            Assert.Equal(0.1f, material.GetFloat("_Gloss"));
            Assert.Same(shader, copy.shader);
        }
        finally
        {
            // Removes the shader from the shared registry even when a check fails, so later tests
            // cannot find it.
            Object.DestroyImmediate(shader);
        }
    }

    [Fact]
    public void GlobalsAndKeywords()
    {
        try
        {
            Shader.SetGlobalFloat("_Time", 2f);
            Shader.SetGlobalColor(Shader.PropertyToID("_Fog"), new Color(1, 0, 0, 1));
            Shader.SetGlobalMatrix("_VP", System.Numerics.Matrix4x4.CreateScale(3));
            // Read after the three sets, so only enabling the keyword can account for the rise
            // checked below.
            var version = Shader.globalVersion;
            Shader.EnableKeyword("FOG_ON");
            Assert.True(Shader.globalVersion > version);
            Assert.Equal(2f, Shader.GetGlobalFloat(Shader.PropertyToID("_Time")));
            // Set through an id and read by name: both lead to the same value.
            Assert.Equal(new Color(1, 0, 0, 1), Shader.GetGlobalColor("_Fog"));
            Assert.Equal(System.Numerics.Matrix4x4.CreateScale(3), Shader.GetGlobalMatrix("_VP"));
            Assert.True(Shader.IsKeywordEnabled("FOG_ON"));
            Shader.DisableKeyword("FOG_ON");
            Assert.False(Shader.IsKeywordEnabled("FOG_ON"));
            // An id is stable for a name, and names are case-sensitive.
            Assert.Equal(Shader.PropertyToID("_Time"), Shader.PropertyToID("_Time"));
            Assert.NotEqual(Shader.PropertyToID("_Time"), Shader.PropertyToID("_time"));
        }
        finally
        {
            // Globals are static and would otherwise carry over into later tests.
            Shader.ResetGlobals();
        }
    }
}
