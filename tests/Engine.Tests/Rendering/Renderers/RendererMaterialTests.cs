/*
 * Checks who owns the materials and property blocks of a renderer. Reading material or materials
 * replaces shared entries with copies that belong to the renderer and die with it, while
 * sharedMaterial and sharedMaterials hand out what is in the slots. Property blocks are stored as
 * copies, for the whole renderer or for one slot. The renderers here have no mesh, as none of this
 * needs one.
 */
namespace Engine.Tests.Rendering.Renderers;

[Collection("Engine")]
public sealed class RendererMaterialTests : IDisposable
{
    private readonly RenderingHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void First_read_of_material_copies_slot_zero_once_and_leaves_the_shared_one_alone()
    {
        var red = RendererKit.Material("Red", Color.red);
        var green = RendererKit.Material("Green", Color.green);
        var (_, _, renderer) = RendererKit.MeshObject("a", null);
        renderer.sharedMaterials = [red, green];

        // This read has a side effect: it copies Red and puts the copy in slot zero, so
        // sharedMaterial returns the copy from then on.
        var instance = renderer.material!;
        instance.color = Color.blue;

        Assert.NotSame(red, instance);
        Assert.Equal("Red (Instance)", instance.name);
        Assert.Same(instance, renderer.material);
        Assert.Same(instance, renderer.sharedMaterial);
        // Red keeps its colour although the instance was turned blue, so the two share no colour
        // state.
        Assert.Equal(Color.red, red.color);
        Assert.Same(green, renderer.sharedMaterials[1]);
    }

    [Fact]
    public void Materials_copies_every_slot_keeps_earlier_copies_and_null_slots()
    {
        var red = RendererKit.Material("Red", Color.red);
        var green = RendererKit.Material("Green", Color.green);
        var (_, _, renderer) = RendererKit.MeshObject("a", null);
        renderer.sharedMaterials = [red, null!, green];
        // Slot zero gets its copy here, before materials is read, so that the test can tell reuse
        // from a second copy.
        var first = renderer.material;

        var all = renderer.materials;

        Assert.Same(first, all[0]);
        // The empty slot stays in the array as null; dropping it would shift Green to another
        // slot.
        Assert.Null(all[1]);
        Assert.NotSame(green, all[2]);
        Assert.Equal(Color.green, all[2].color);
        // A second read must return the same copies, or each read would leave more materials
        // behind.
        Assert.Equal(all, renderer.materials);
        Assert.Equal(all, renderer.sharedMaterials);
    }

    [Fact]
    public void Copies_die_with_the_renderer_and_shared_materials_live_on()
    {
        var red = RendererKit.Material("Red", Color.red);
        var (go, _, renderer) = RendererKit.MeshObject("a", null);
        renderer.sharedMaterial = red;
        var instance = renderer.material;

        // Destroy takes effect during the step, so the checks have to come after it.
        Object.Destroy(go);
        host.Host.Step();

        Assert.False(Object.IsAlive(instance));
        Assert.True(Object.IsAlive(red));
    }

    [Fact]
    public void Shared_material_setter_replaces_slot_zero_only()
    {
        var red = RendererKit.Material("Red", Color.red);
        var green = RendererKit.Material("Green", Color.green);
        var (_, _, renderer) = RendererKit.MeshObject("a", null);
        // With no slots both reads give null, and no copy is made.
        Assert.Null(renderer.sharedMaterial);
        Assert.Null(renderer.material);

        // Setting it on an empty renderer creates slot zero.
        renderer.sharedMaterial = red;
        Assert.Equal([red], renderer.sharedMaterials);

        renderer.sharedMaterials = [red, red];
        renderer.sharedMaterial = green;
        Assert.Equal([green, red], renderer.sharedMaterials);
    }

    [Fact]
    public void Shared_materials_array_is_copied_both_ways()
    {
        var red = RendererKit.Material("Red", Color.red);
        var green = RendererKit.Material("Green", Color.green);
        var (_, _, renderer) = RendererKit.MeshObject("a", null);
        var given = new[] { red };
        renderer.sharedMaterials = given;
        // Two writes try to get in from outside: one through the array that was passed in, one
        // through the array that was handed out. Neither may reach the slots.
        given[0] = green;
        renderer.sharedMaterials[0] = green;

        Assert.Same(red, renderer.sharedMaterial);
    }

    [Fact]
    public void Property_blocks_are_copied_and_a_slot_block_wins_over_the_renderer_block()
    {
        var (_, _, renderer) = RendererKit.MeshObject("a", null);
        Assert.False(renderer.HasPropertyBlock());
        Assert.Null(renderer.GetBlock(0));

        // One block is reused for both calls and then cleared; the stored values can survive only
        // because each call copies it. The renderer block keeps 1 although the variable was set to
        // 2 afterwards.
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Amount", 1f);
        renderer.SetPropertyBlock(block);
        block.SetFloat("_Amount", 2f);
        block.SetFloat("_Slot", 7f);
        renderer.SetPropertyBlock(block, 1);
        block.Clear();

        Assert.True(renderer.HasPropertyBlock());
        Assert.Equal(1f, renderer.GetBlock(0)!.GetFloat("_Amount"));
        Assert.Equal(2f, renderer.GetBlock(1)!.GetFloat("_Amount"));
        Assert.Equal(7f, renderer.GetBlock(1)!.GetFloat("_Slot"));
        // Slot 5 has no block of its own, so GetBlock falls back to the renderer's. Slots need no
        // material to be asked for.
        Assert.Equal(1f, renderer.GetBlock(5)!.GetFloat("_Amount"));

        var read = new MaterialPropertyBlock();
        // The stale value shows that reading replaces the target's content instead of adding to
        // it.
        read.SetFloat("_Stale", 3f);
        renderer.GetPropertyBlock(read, 1);
        Assert.Equal(7f, read.GetFloat("_Slot"));
        Assert.False(read.HasFloat("_Stale"));
        // Unlike GetBlock, GetPropertyBlock does not fall back: a slot without its own block gives
        // an empty one.
        renderer.GetPropertyBlock(read, 3);
        Assert.True(read.isEmpty);

        // Null removes just the renderer's block. Slot 1 still has one, so HasPropertyBlock stays
        // true until that is removed too.
        renderer.SetPropertyBlock(null);
        Assert.Null(renderer.GetBlock(0));
        Assert.True(renderer.HasPropertyBlock());
        renderer.SetPropertyBlock(null, 1);
        Assert.False(renderer.HasPropertyBlock());
        renderer.GetPropertyBlock(read);
        Assert.True(read.isEmpty);
    }

    [Fact]
    public void Property_block_for_a_negative_slot_is_refused()
    {
        var (_, _, renderer) = RendererKit.MeshObject("a", null);
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetPropertyBlock(new MaterialPropertyBlock(), -1));
    }
}
