/*
 * Checks what a material or a property block hands over when it is copied, and what a material
 * reports when its passes and properties are listed. The copy tests fill a source, copy it, change
 * the source and then read both sides, so an array shared between the two would show up as a
 * changed copy. Shaders come from RenderingHost.MakeShader under a different name in each test,
 * while the classes of the "Engine" collection run one after another rather than in parallel.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MaterialRenderingTests
{
    [Fact]
    public void CopiesTakeArraysBuffersAndPassSwitchesAlong()
    {
        // The order of the pairs sets the pass index: "Forward" is 0 and "Outline" is 1, which the
        // IsPassEnabled checks at the end rely on.
        var shader = RenderingHost.MakeShader("Test/Copies", ("Forward", ""), ("Outline", ""));
        using var buffer = new ComputeBuffer(1, 4);
        var material = new Material(shader);
        material.SetVectorArray("_Points", [Vector4.One, Vector4.UnitX]);
        material.SetBuffer("_Instances", buffer);
        material.SetShaderPassEnabled("Outline", false);
        var copy = new Material(material);
        // Shrinks the source's array from two elements to one after the copy, so two elements read
        // from the copy prove that it kept its own.
        material.SetVectorArray("_Points", [Vector4.Zero]);
        Assert.Equal([Vector4.One, Vector4.UnitX], copy.GetVectorArray("_Points")!);
        Assert.Same(buffer, copy.GetBuffer("_Instances"));
        // The pass was switched off as "Outline"; asking in lower case pins that pass names match
        // without regard to case.
        Assert.False(copy.GetShaderPassEnabled("outline"));
        var other = new Material(shader);
        other.CopyPropertiesFromMaterial(copy);
        Assert.Equal(2, other.GetVectorArray("_Points")!.Length);
        Assert.False(other.IsPassEnabled(1));
        Assert.True(other.IsPassEnabled(0));
    }

    [Fact]
    public void PassesAndPropertiesCanBeEnumerated()
    {
        var shader = RenderingHost.MakeShader("Test/Enumerate", ("Forward", ""), ("DepthOnly", ""));
        var material = new Material(shader);
        material.SetFloat("_Extra", 1);
        material.SetMatrix("_Frame", Matrix4x4.Identity);
        // An unknown pass name gives -1, and index 9, past the two passes, gives an empty string
        // instead of an exception.
        Assert.Equal((1, -1, "DepthOnly", ""), (material.FindPass("depthonly"), material.FindPass("Missing"), material.GetPassName(1), material.GetPassName(9)));
        // Only "_Extra" was set here, so the blend names come from the shader's own properties;
        // the merged list is expected sorted by name.
        Assert.Equal(["_DstBlend", "_Extra", "_SrcBlend"], material.GetPropertyNames(MaterialPropertyType.Float));
        Assert.Equal(["_Color"], material.GetPropertyNames(MaterialPropertyType.Vector));
        Assert.Equal(["_Frame"], material.GetPropertyNames(MaterialPropertyType.Matrix));
        Assert.True(material.HasFloat("_SrcBlend"));
        Assert.True(material.HasColor("_Color"));
        Assert.False(material.HasTexture("_Color"));
        // The initializer clears the shader after the constructor has run, leaving a material
        // without passes to search.
        Assert.Equal(-1, new Material(shader) { shader = null }.FindPass("Forward"));
    }

    [Fact]
    public void PropertyBlockCopiesAreIndependentOfTheOriginal()
    {
        var block = new MaterialPropertyBlock();
        Assert.True(block.isEmpty);
        block.SetFloatArray("_W", [1f, 2f]);
        block.SetColor("_C", Color.red);
        var copy = new MaterialPropertyBlock();
        copy.CopyFrom(block);
        block.SetFloatArray("_W", [3f]);
        block.Clear();
        Assert.True(block.isEmpty);
        Assert.Equal([1f, 2f], copy.GetFloatArray(Shader.PropertyToID("_W"))!);
        Assert.Equal(Color.red, copy.GetColor("_C"));
        Assert.True(copy.HasProperty("_W"));
    }

    [Fact]
    public void Arrays_of_the_same_length_leave_copies_alone_for_blocks_and_materials()
    {
        var id = Shader.PropertyToID("_Same");
        var block = new MaterialPropertyBlock();
        block.SetFloatArray(id, [1f, 2f]);
        var recorded = new MaterialPropertyBlock();
        recorded.CopyFrom(block);
        // Equal length is the risky case: a setter that overwrote the existing array in place
        // would turn a shared copy into 5, 6 as well.
        block.SetFloatArray(id, [5f, 6f]);
        Assert.Equal([1f, 2f], recorded.GetFloatArray(id)!);
        Assert.Equal([5f, 6f], block.GetFloatArray(id)!);

        var material = new Material(RenderingHost.MakeShader("Test/SameLength", ("Forward", "")));
        material.SetMatrixArray(id, [Matrix4x4.Identity]);
        material.SetColor("_Color", Color.green);
        var instance = Object.Instantiate(material);
        var before = material.version;
        material.SetMatrixArray(id, [Matrix4x4.CreateScale(2f)]);
        material.SetColor("_Color", Color.blue);
        Assert.True(material.version > before);
        Assert.Equal([Matrix4x4.Identity], instance.GetMatrixArray(id)!);
        Assert.Equal(Color.green, instance.GetColor("_Color"));
        Assert.Equal([Matrix4x4.CreateScale(2f)], material.GetMatrixArray(id)!);
        // Copying a material onto itself must keep its values; clearing the target before reading
        // the source would lose them.
        material.CopyPropertiesFromMaterial(material);
        Assert.Equal(Color.blue, material.GetColor("_Color"));
        Assert.Equal([Matrix4x4.CreateScale(2f)], material.GetMatrixArray(id)!);
    }
}
