/*
 * Covers the tables that turn shader names into ids and bits. ShaderProperty maps accessors to
 * property ids, ShaderKeywords packs up to 32 keywords into one int, and
 * OptimizeShaderKeywordAsset maps string keys to mask bits that it stores in a material's
 * _PostEffectType. The asset test works through the static Instance, which is set while a table is
 * loaded, so it checks the behaviour before loading, with the table present and after unloading.
 */
using Client.Tests.Toolbox;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Render.Materials;

[Collection("Engine")]
public sealed class ShaderTablesTests
{
    /// <summary>
    /// A and B repeat the masks of the rows that LoadTable writes. Each is a single bit, so they
    /// can be combined and removed separately.
    /// </summary>
    private const int A = 1;
    private const int B = 4;

    [Fact]
    public void Properties_name_their_shader_properties_including_the_misspelt_accessors()
    {
        Assert.Equal(Shader.PropertyToID("_DirectionalFlowSpeed"), ShaderProperty.DictionalFlowSpeed);
        Assert.Equal(Shader.PropertyToID("_DirectionalFlowColor"), ShaderProperty.DictioanalFlowColor);
        Assert.Equal(Shader.PropertyToID("_DissloveAmount"), ShaderProperty.DissloveAmount);
        // Two accessors differ only in spelling and stand for two different shader properties, so
        // neither can replace the other.
        Assert.NotEqual(ShaderProperty.DissloveAmount, ShaderProperty.DissolveAmount);
        Assert.Equal(Shader.PropertyToID("_MultiColor"), ShaderProperty.MultiColor);
        Assert.Equal(ShaderProperty.MainTex, ShaderProperty.MainTex);
        // 76 properties, every one a different id.
        var ids = typeof(ShaderProperty).GetProperties().Select(p => (int)p.GetValue(null)!).ToList();
        Assert.Equal(76, ids.Count);
        Assert.Equal(76, ids.Distinct().Count());
    }

    /// <summary>
    /// Only the low five bits of an index count: 33 becomes bit 1, and -1 becomes bit 31, the sign
    /// bit, which is why the expected masks need unchecked casts.
    /// </summary>
    [Theory]
    [InlineData(new[] { 33 }, 0b10)]
    [InlineData(new[] { 0, 31 }, unchecked((int)0x80000001))]
    [InlineData(new[] { -1 }, unchecked((int)0x80000000))]
    [InlineData(new int[0], 0)]
    public void Keyword_bits_count_modulo_32(int[] set, int mask)
    {
        var keywords = new ShaderKeywords();
        foreach (var bit in set)
            keywords.SetKeyword(bit);
        Assert.Equal(mask, keywords.keywords);
        Assert.Equal(mask == 0, keywords.IsEmpty);
        foreach (var bit in set)
            Assert.True(keywords.HasKeyword(bit + 64));
    }

    [Fact]
    public void A_mask_enumerates_its_set_bits_upwards_and_merges_equal_masks_compare_equal()
    {
        var keywords = new ShaderKeywords();
        // Set in falling order, so the rising result comes from the enumeration and not from the
        // order of the calls.
        keywords.SetKeyword(2);
        keywords.SetKeyword(0);
        var seen = new List<int>();
        foreach (var bit in keywords)
            seen.Add(bit);
        Assert.Equal([0, 2], seen);
        // Only the sign bit is set. This is the edge case for walking a signed mask, as a signed
        // right shift keeps filling in ones.
        var top = new ShaderKeywords(int.MinValue);
        seen.Clear();
        foreach (var bit in top)
            seen.Add(bit);
        Assert.Equal([31], seen);

        // From bits {0, 2}, the merge adds 5, the unset removes 2, the first toggle clears 0 and
        // the second sets 3. That leaves {3, 5}, or 0b101000, and the hash code is the mask
        // itself.
        var other = new ShaderKeywords();
        other.SetKeyword(5);
        keywords.Merge(other);
        keywords.UnsetKeyword(2);
        keywords.ToggleKeyword(0);
        keywords.ToggleKeyword(3);
        Assert.Equal(new ShaderKeywords(0b101000), keywords);
        Assert.Equal(0b101000, keywords.GetHashCode());
    }

    [Fact]
    public void The_start_up_hook_names_the_first_three_bits()
    {
        ShaderKeywordExtensions.Initialize();
        Assert.Equal(["ENABLE_MAIN_COLOR", "ENABLE_TINT_COLOR", "ENABLE_RIM"], Enumerable.Range(0, 3).Select(ShaderKeywords.GetKeywordName));
        Assert.Null(ShaderKeywords.GetKeywordName(3));
        // Names are stricter than bits: SetKeyword wraps an index of 32 or more, while naming one
        // throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => ShaderKeywords.SetKeywordName(32, "X"));
    }

    /// <summary>
    /// The shader declares _PostEffectType with default 0, so the material starts without effect
    /// bits.
    /// </summary>
    private static Material EffectMaterial() => new(Shader.FromSource("""
        #shader Test/PostEffectType
        #properties
        _PostEffectType Int 0
        #pass Unlit
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        """));

    [Fact]
    public void Effect_keys_set_and_clear_their_bits_and_the_keyword_follows_the_last_bit()
    {
        using var host = new HeadlessHost();
        using var log = new EngineLogRecorder();
        var table = ScriptableObject.CreateInstance<OptimizeShaderKeywordAsset>();
        // Destroying the new table must leave Instance null, which gives the next steps a known
        // start without a table.
        Engine.Object.DestroyImmediate(table);
        Assert.Null(OptimizeShaderKeywordAsset.Instance);
        var material = EffectMaterial();

        // Without an enabled table the key forms do nothing and say nothing.
        OptimizeShaderKeywordAsset.EnableKeyword(material, "A", false);
        OptimizeShaderKeywordAsset.DisableKeyword(material, "A");
        Assert.False(material.IsKeywordEnabled("ENABLE_POST_EFFECT"));
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);

        var folder = Path.Combine(Path.GetTempPath(), "keyword-table-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The log recorder is already running, because the error about the repeated mask is raised
        // while the table loads.
        table = LoadTable(folder);
        try
        {
            // The repeated mask keeps its first row.
            Assert.True(log.Has(LogType.Error, "[OptimizeShaderKeywordAsset]"), string.Join("\n", log.Lines));
            // C shares mask 4 with B and its row is rejected, so its key answers 0 just like an
            // unknown one.
            Assert.Equal(0, table.GetKeywordMask("C"));
            Assert.Same(table, OptimizeShaderKeywordAsset.Instance);
            Assert.Equal("B", table.GetKeyword(B));
            Assert.Equal(string.Empty, table.GetKeyword(64));
            Assert.Equal(A, table.GetKeywordMask("A"));
            Assert.Equal(0, table.GetKeywordMask("nope"));

            OptimizeShaderKeywordAsset.EnableKeyword(material, "A", false);
            OptimizeShaderKeywordAsset.EnableKeyword(material, "B", false);
            // The bits add up: 1 | 4 = 5.
            Assert.Equal(A | B, material.GetInteger("_PostEffectType"));
            Assert.True(material.IsKeywordEnabled("ENABLE_POST_EFFECT"));
            // Clearing A turns 5 into 4. The keyword stays on while any bit is left and goes off
            // only when B brings the value to 0.
            OptimizeShaderKeywordAsset.DisableKeyword(material, "A");
            Assert.Equal(B, material.GetInteger("_PostEffectType"));
            Assert.True(material.IsKeywordEnabled("ENABLE_POST_EFFECT"));
            OptimizeShaderKeywordAsset.DisableKeyword(material, "B");
            Assert.Equal(0, material.GetInteger("_PostEffectType"));
            Assert.False(material.IsKeywordEnabled("ENABLE_POST_EFFECT"));

            // With false the bits are added, giving 1 | 16 = 17. With true the new mask replaces
            // the old value, so the result is 4 and not 21.
            OptimizeShaderKeywordAsset.EnableKeyword(material, A | 16, false);
            OptimizeShaderKeywordAsset.EnableKeyword(material, "B", true);
            Assert.Equal(B, material.GetInteger("_PostEffectType"));

            // Unknown keys log an error and a null material is skipped; in all three calls the
            // stored value stays 4.
            OptimizeShaderKeywordAsset.EnableKeyword(material, "x", false);
            OptimizeShaderKeywordAsset.DisableKeyword(material, "y");
            OptimizeShaderKeywordAsset.EnableKeyword(null, "A", false);
            Assert.Equal(B, material.GetInteger("_PostEffectType"));
            Assert.True(log.Has(LogType.Error, "EnableKeyword Fail! Not Exist Key:x"), string.Join("\n", log.Lines));
            Assert.True(log.Has(LogType.Error, "DisableKeyword Fail! Not Exist Key:y"), string.Join("\n", log.Lines));

            // A material without the property only gets the keyword.
            var plain = new Material(Shader.FromSource("#shader Test/NoEffect\n#pass P\n#vertex\nvoid main() { gl_Position = vec4(0.0); }\n#fragment\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n"));
            OptimizeShaderKeywordAsset.EnableKeyword(plain, "A", false);
            // There is no stored mask that could reach 0 here, so the keyword is still on after
            // the disable call.
            OptimizeShaderKeywordAsset.DisableKeyword(plain, "A");
            Assert.True(plain.IsKeywordEnabled("ENABLE_POST_EFFECT"));
            Assert.False(plain.HasInteger("_PostEffectType"));
        }
        finally
        {
            // The bundle is unloaded before its folder is deleted. Passing true destroys the
            // loaded table as well, which is why Instance is null afterwards.
            AssetBundle.UnloadAllAssetBundles(true);
            Directory.Delete(folder, recursive: true);
        }
        Assert.Null(OptimizeShaderKeywordAsset.Instance);
    }

    /// <summary>The table as the game loads it: from a bundle, enabled once its rows are in place.</summary>
    private static OptimizeShaderKeywordAsset LoadTable(string folder)
    {
        var path = Path.Combine(folder, "keywords.bundle");
        // Mask 4 appears twice on purpose, so that loading meets the duplicate the test looks for
        // in the log.
        new BundleWriter("keywords")
            .AddSettings("assets/keywords.asset", "OptimizeShaderKeywordAsset",
                """{ "keywords": [ { "mask": 1, "key": "A" }, { "mask": 4, "key": "B" }, { "mask": 4, "key": "C" } ] }""")
            .Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        return bundle.LoadAsset<OptimizeShaderKeywordAsset>("assets/keywords.asset")!;
    }
}
