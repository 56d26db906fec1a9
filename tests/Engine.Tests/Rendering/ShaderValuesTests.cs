/*
 * Checks the order in which a shader value is looked up: property block, then material, then
 * global, then the default the shader declares. The tests set the same property in several of
 * these places and read it through ShaderValues, for vectors, numbers, textures, arrays and
 * buffers. Globals are static, so they are reset before and after each test.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ShaderValuesTests : IDisposable
{
    private static readonly int tint = Shader.PropertyToID("_Tint");
    /// <summary>
    /// The declared defaults are the last source in the lookup, and the tests expect these very
    /// numbers, such as 0.5 for the tint and 0.25 for the gloss.
    /// </summary>
    private readonly Shader shader = Shader.FromSource("""
        #shader Test/Values
        #properties
        _Tint Color 0.5 0.5 0.5 1
        _Gloss Float 0.25
        _MainTex Texture black
        #pass P
        #vertex
        void main() {}
        #fragment
        void main() {}
        """);

    public ShaderValuesTests() => Shader.ResetGlobalResources();

    public void Dispose() => Shader.ResetGlobalResources();

    [Theory]
    [InlineData(false, false, false, 0.5f)]
    [InlineData(true, false, false, 3f)]
    [InlineData(true, true, false, 2f)]
    [InlineData(true, true, true, 1f)]
    [InlineData(false, true, true, 1f)]
    [InlineData(true, false, true, 1f)]
    public void BlockWinsOverMaterialWhichWinsOverGlobalWhichWinsOverTheDefault(bool global, bool material, bool block, float expected)
    {
        var m = new Material(shader);
        var b = new MaterialPropertyBlock();
        if (global)
            Shader.SetGlobalVector(tint, new Vector4(3));
        if (material)
            m.SetVector(tint, new Vector4(2));
        if (block)
            b.SetVector(tint, new Vector4(1));
        // Each source writes its own number (global 3, material 2, block 1, default 0.5), so X
        // alone tells which one won.
        Assert.Equal(expected, ShaderValues.Vector(b, m, shader, tint, false).X);
    }

    [Fact]
    public void KindsConvertAndUndeclaredValuesHaveSensibleDefaults()
    {
        var m = new Material(shader);
        Assert.Equal(0.25f, ShaderValues.Float(null, m, shader, Shader.PropertyToID("_Gloss")));
        // Stored as an integer over a property declared Float; it must read back as 7 through both
        // the float and the integer lookup.
        m.SetInteger("_Gloss", 7);
        Assert.Equal(7f, ShaderValues.Float(null, m, shader, Shader.PropertyToID("_Gloss")));
        Assert.Equal(7, ShaderValues.Integer(null, m, shader, Shader.PropertyToID("_Gloss")));
        // The last argument picks the fallback for an undeclared vector: true gives scale 1 and
        // offset 0, as a texture's _ST value needs, and false gives zero.
        Assert.Equal(new Vector4(1, 1, 0, 0), ShaderValues.Vector(null, m, shader, Shader.PropertyToID("_Undeclared_ST"), true));
        Assert.Equal(Vector4.Zero, ShaderValues.Vector(null, m, shader, Shader.PropertyToID("_Undeclared"), false));
        Assert.Equal(Matrix4x4.Identity, ShaderValues.Matrix(null, m, Shader.PropertyToID("_Undeclared")));
        // The word "black" in the declaration resolves to the built-in texture, while an
        // undeclared texture name gives null.
        Assert.Same(BuiltinResources.blackTexture, ShaderValues.Texture(null, m, shader, Shader.PropertyToID("_MainTex")));
        Assert.Null(ShaderValues.Texture(null, m, shader, Shader.PropertyToID("_NotATexture")));
    }

    [Fact]
    public void DestroyedTexturesFallThroughToTheNextSource()
    {
        var m = new Material(shader);
        var global = new Texture2D(2, 2);
        var own = new Texture2D(2, 2);
        Shader.SetGlobalTexture("_MainTex", global);
        m.SetTexture("_MainTex", own);
        Assert.Same(own, ShaderValues.Texture(null, m, shader, Shader.PropertyToID("_MainTex")));
        // The material still has the destroyed texture set, but the lookup must pass over it and
        // reach the global one.
        Object.DestroyImmediate(own);
        Assert.Same(global, ShaderValues.Texture(null, m, shader, Shader.PropertyToID("_MainTex")));
    }

    [Fact]
    public void ArraysAndBuffersResolveInTheSameOrder()
    {
        var id = Shader.PropertyToID("_Weights");
        using var globalBuffer = new ComputeBuffer(1, 4);
        using var ownBuffer = new ComputeBuffer(1, 4);
        // One id holds both a float array and a buffer, so the two kinds must be stored apart.
        Shader.SetGlobalFloatArray(id, [1f, 2f]);
        Shader.SetGlobalBuffer(id, globalBuffer);
        var m = new Material(shader);
        Assert.Equal([1f, 2f], ShaderValues.FloatArray(null, m, id)!);
        Assert.Same(globalBuffer, ShaderValues.Buffer(null, m, id));
        m.SetFloatArray(id, [3f]);
        m.SetBuffer(id, ownBuffer);
        Assert.Equal([3f], ShaderValues.FloatArray(null, m, id)!);
        Assert.Same(ownBuffer, ShaderValues.Buffer(null, m, id));
        // A released buffer is passed over like a destroyed texture, which uncovers the global one
        // again.
        ownBuffer.Release();
        Assert.Same(globalBuffer, ShaderValues.Buffer(null, m, id));
    }
}
