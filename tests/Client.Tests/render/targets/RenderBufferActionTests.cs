/*
 * Checks how a RenderBufferAction turns its stored load/store type into the actions given to the
 * device, and how binding names are built from them. Two switches decide whether the stored type
 * counts at all: the static isEnableOptimize and the device's load-store capability, read through
 * the SystemInfos cache. The constructor turns both on and Dispose turns both off, so a test that
 * changes one need not restore it. The rule that a cleared buffer is not loaded is tested on the
 * stored type, apart from those switches.
 */
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Targets;

/// <summary>Load/store actions, the cleared-buffer rule and the binding names, on a device that reports load-store actions.</summary>
[Collection("Engine")]
public sealed class RenderBufferActionTests : IDisposable
{
    public RenderBufferActionTests()
    {
        // SystemInfos keeps its first answer, so it is reset before the capability is changed;
        // otherwise a cached "no" would keep the optimisation off in these tests.
        SystemInfos.Reset();
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { usesLoadStoreActions = true });
        RenderBufferAction.isEnableOptimize = true;
    }

    public void Dispose()
    {
        RenderBufferAction.isEnableOptimize = false;
        SystemInfos.Reset();
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
    }

    /// <summary>
    /// Only the load half can change, and only if the clear flag covers the buffer's own kind.
    /// Colour with Load_Store and a colour clear becomes NoLoad_Store, but with a depth clear it
    /// stays Load_Store. The store half is kept, and a type that already does not load is left as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(RenderBufferType.Color, RenderBufferActionType.Load_NoStore, ClearFlag.All, RenderBufferActionType.NoLoad_NoStore)]
    [InlineData(RenderBufferType.Color, RenderBufferActionType.Load_Store, ClearFlag.Color, RenderBufferActionType.NoLoad_Store)]
    [InlineData(RenderBufferType.Color, RenderBufferActionType.Load_Store, ClearFlag.Depth, RenderBufferActionType.Load_Store)]
    [InlineData(RenderBufferType.Depth, RenderBufferActionType.Load_Store, ClearFlag.Depth, RenderBufferActionType.NoLoad_Store)]
    [InlineData(RenderBufferType.Depth, RenderBufferActionType.Load_NoStore, ClearFlag.Color, RenderBufferActionType.Load_NoStore)]
    [InlineData(RenderBufferType.Depth, RenderBufferActionType.NoLoad_Store, ClearFlag.All, RenderBufferActionType.NoLoad_Store)]
    public void A_buffer_cleared_by_its_own_flag_is_never_loaded(RenderBufferType buffer, RenderBufferActionType built, ClearFlag clear, RenderBufferActionType stored)
    {
        var action = new RenderBufferAction(buffer, built, clear, Color.red);
        Assert.Equal(stored, action.actionType);

        // The short constructor keeps the type; a clear added later applies the same rule.
        var later = new RenderBufferAction(buffer, built);
        Assert.Equal(built, later.actionType);
        // The action is changed in place: AddClear stores the flag and colour and then drops the
        // load if the flag matches the buffer.
        later.AddClear(clear, Color.blue);
        Assert.Equal(stored, later.actionType);
        Assert.Equal(Color.blue, later.GetClearColor());
        Assert.Equal(clear, later.GetClearFlag());
    }

    [Fact]
    public void With_optimisation_a_cleared_unstored_colour_neither_loads_nor_stores_and_without_it_everything_loads_and_stores()
    {
        // The stored type becomes NoLoad_NoStore because the clear covers colour, so both halves
        // read as DontCare while the optimisation is on.
        var action = new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.Load_NoStore, ClearFlag.All, Color.black);
        Assert.Equal(RenderBufferLoadAction.DontCare, action.GetLoadAction());
        Assert.Equal(RenderBufferStoreAction.DontCare, action.GetStoreAction());

        // The same action now answers differently, so the load and store actions are worked out at
        // the time of the call and not when the action is built. Load and Store are the
        // conservative answers that keep the buffer's content.
        RenderBufferAction.isEnableOptimize = false;
        Assert.Equal(RenderBufferLoadAction.Load, action.GetLoadAction());
        Assert.Equal(RenderBufferStoreAction.Store, action.GetStoreAction());

        // A device without load-store actions also turns the optimisation off.
        RenderBufferAction.isEnableOptimize = true;
        // The capability was already cached as true by the calls above; without this reset the new
        // capabilities would go unnoticed.
        SystemInfos.Reset();
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        Assert.Equal(RenderBufferLoadAction.Load, action.GetLoadAction());
        Assert.Equal("SetRenderTarget", RenderBufferAction.GetCmdName(action, RenderBufferAction.DepthLoadStore));
    }

    [Fact]
    public void Binding_names_carry_the_actions_and_are_formatted_once_per_pair()
    {
        var colour = RenderBufferAction.ColorOnlyStore;
        var depth = RenderBufferAction.DepthLoadStore;
        // This pair holds the same two types as the first, with the roles exchanged. A name cache
        // whose key ignored the order of colour and depth would return the first pair's name for
        // it.
        var swappedColour = new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.Load_Store);
        var swappedDepth = RenderBufferAction.DepthOnlyStore;

        var name = RenderBufferAction.GetCmdName(colour, depth);
        Assert.Equal("SetRenderTarget(NoLoad_Store, Load_Store)", name);
        Assert.Equal("SetRenderTarget(Load_Store, NoLoad_Store)", RenderBufferAction.GetCmdName(swappedColour, swappedDepth));
        // Same string instance, not just equal text: repeated bindings reuse the formatted name
        // instead of allocating a new one.
        Assert.Same(name, RenderBufferAction.GetCmdName(colour, depth));
        Assert.Equal("SetRenderTarget(NoLoad_Store)", RenderBufferAction.GetCmdName(colour));
        Assert.Same(RenderBufferAction.GetCmdName(colour), RenderBufferAction.GetCmdName(colour));

        // The names are cached by now, yet the plain name is expected, so the switch has to be
        // checked before the cache is used.
        RenderBufferAction.isEnableOptimize = false;
        Assert.Equal("SetRenderTarget", RenderBufferAction.GetCmdName(colour, depth));
        Assert.Equal("SetRenderTarget", RenderBufferAction.GetCmdName(colour));
    }

    /// <summary>
    /// A value outside the enum, such as 7, must yield "None" rather than throw or print the
    /// number.
    /// </summary>
    [Theory]
    [InlineData(RenderBufferActionType.Load_Store, "Load_Store")]
    [InlineData(RenderBufferActionType.NoLoad_NoStore, "NoLoad_NoStore")]
    [InlineData((RenderBufferActionType)7, "None")]
    public void Action_names(RenderBufferActionType type, string name) => Assert.Equal(name, RenderBufferAction.GetActionName(type));

    /// <summary>
    /// Columns are the preset's name, buffer, stored type, clear flag and the alpha of its black
    /// clear colour. The type is the one left after the clear rule, so ColorOnlyLoadClearAll is
    /// listed as NoLoad_NoStore: its clear removes the load. Alpha is 1 for presets without a clear
    /// and 0 for those that clear.
    /// </summary>
    public static TheoryData<string, RenderBufferType, RenderBufferActionType, ClearFlag, float> Presets => new()
    {
        { nameof(RenderBufferAction.ColorLoadStore), RenderBufferType.Color, RenderBufferActionType.Load_Store, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.ColorOnlyLoad), RenderBufferType.Color, RenderBufferActionType.Load_NoStore, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.ColorOnlyStore), RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.ColorNoLoadNoStore), RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.ColorMemoryless), RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.ColorResolve), RenderBufferType.Color, RenderBufferActionType.Load_Store, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.ColorOnlyStoreClearAll), RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.All, 0f },
        { nameof(RenderBufferAction.ColorOnlyStoreClearColor), RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.Color, 0f },
        { nameof(RenderBufferAction.ColorOnlyLoadClearAll), RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore, ClearFlag.All, 0f },
        { nameof(RenderBufferAction.ColorResolveClearAll), RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.All, 0f },
        { nameof(RenderBufferAction.ColorMemorylessClearAll), RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore, ClearFlag.All, 0f },
        { nameof(RenderBufferAction.ColorMemorylessClearColor), RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore, ClearFlag.Color, 0f },
        { nameof(RenderBufferAction.DepthLoadStore), RenderBufferType.Depth, RenderBufferActionType.Load_Store, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.DepthOnlyLoad), RenderBufferType.Depth, RenderBufferActionType.Load_NoStore, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.DepthOnlyStore), RenderBufferType.Depth, RenderBufferActionType.NoLoad_Store, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.DepthNoLoadNoStore), RenderBufferType.Depth, RenderBufferActionType.NoLoad_NoStore, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.DepthMemoryless), RenderBufferType.Depth, RenderBufferActionType.NoLoad_NoStore, ClearFlag.None, 1f },
        { nameof(RenderBufferAction.DepthResolve), RenderBufferType.Depth, RenderBufferActionType.Load_Store, ClearFlag.None, 1f },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_hold_their_stored_values(string preset, RenderBufferType buffer, RenderBufferActionType type, ClearFlag clear, float alpha)
    {
        // Presets are looked up by name as static properties, which is why GetValue gets no
        // instance. Turning one into a field would still compile with nameof but make GetProperty
        // return null here.
        var action = (RenderBufferAction)typeof(RenderBufferAction).GetProperty(preset)!.GetValue(null)!;
        // The short constructor keeps the given type, so the row's type is compared as written,
        // together with the flag and colour set by the initializer.
        Assert.Equal(new RenderBufferAction(buffer, type) { clearFlag = clear, clearColor = new Color(0f, 0f, 0f, alpha) }, action);
    }
}
