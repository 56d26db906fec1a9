/*
 * Combines a buffer's load/store choice with its clear, and answers what RenderTarget's binding
 * code asks: the load action, the store action, the clear and the command-buffer name. The static
 * properties are presets that go through one of the two constructors; AddClear adds a clear to an
 * existing value later. Optimized holds the rule that a cleared buffer needs no load, and both the
 * stored actionType and GetLoadAction rely on it. The load, store and name getters first check
 * IsOptimizing, so the stored type has no effect on a binding while that is off.
 */
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// The load/store behaviour of one buffer when a target is bound, and what binding clears. A buffer cleared by its own
/// flag is never loaded: the full constructor and <see cref="AddClear"/> enforce it. Main thread (the switch and the
/// name caches are process-wide and unguarded).
/// </summary>
public struct RenderBufferAction : IEquatable<RenderBufferAction>
{
    private static readonly Color OpaqueBlack = new(0f, 0f, 0f, 1f);
    private static readonly Color Transparent = new(0f, 0f, 0f, 0f);
    /// <summary>
    /// Keyed by the action type's number. Kept apart from the pair cache below, whose packed keys
    /// could equal these: a colour type of 0 paired with depth type 1 packs to 1.
    /// </summary>
    private static readonly Dictionary<int, string> colorActionCmdNameDic = [];
    private static readonly Dictionary<int, string> actionCmdNameDic = [];

    /// <summary>Copied every frame from the asset's <c>optimize.useRenderBuffAction</c>.</summary>
    public static bool isEnableOptimize;

    /// <summary>
    /// Decides which clear flag counts as this buffer's own in Optimized.
    /// </summary>
    public RenderBufferType bufferType;
    public RenderBufferActionType actionType;
    /// <summary>
    /// A binding clears by the colour action's flag alone, for depth as well as colour. On a depth
    /// action the flag only drops the load and clears nothing by itself.
    /// </summary>
    public ClearFlag clearFlag;
    public Color clearColor;

    /// <summary>No clear, clear colour opaque black, the action type as given.</summary>
    public RenderBufferAction(RenderBufferType bufferType, RenderBufferActionType actionType)
    {
        // With no clear there is no load to drop, so this constructor skips AutoOptimizeAction.
        this.bufferType = bufferType;
        this.actionType = actionType;
        clearFlag = ClearFlag.None;
        clearColor = OpaqueBlack;
    }

    public RenderBufferAction(RenderBufferType bufferType, RenderBufferActionType actionType, ClearFlag clearFlag, Color clearColor)
    {
        this.bufferType = bufferType;
        this.actionType = actionType;
        this.clearFlag = clearFlag;
        this.clearColor = clearColor;
        // Must come after the assignments, since it reads bufferType, clearFlag and actionType.
        AutoOptimizeAction();
    }

    /// <summary>
    /// Each access builds a new value, so AddClear on a caller's copy does not alter the preset.
    /// </summary>
    public static RenderBufferAction ColorLoadStore => new(RenderBufferType.Color, RenderBufferActionType.Load_Store);

    public static RenderBufferAction ColorOnlyLoad => new(RenderBufferType.Color, RenderBufferActionType.Load_NoStore);

    public static RenderBufferAction ColorOnlyStore => new(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store);

    public static RenderBufferAction ColorNoLoadNoStore => new(RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore);

    /// <summary>
    /// Equal in every field to ColorNoLoadNoStore, so code that receives the value cannot tell the
    /// two apart; the same holds for ColorResolve and ColorLoadStore, and for the matching depth
    /// presets.
    /// </summary>
    public static RenderBufferAction ColorMemoryless => new(RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore);

    public static RenderBufferAction ColorResolve => new(RenderBufferType.Color, RenderBufferActionType.Load_Store);

    /// <summary>
    /// As the colour action of a binding, the All flag also clears the depth buffer bound with it,
    /// while the Color flag of the next preset leaves depth alone.
    /// </summary>
    public static RenderBufferAction ColorOnlyStoreClearAll => new(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.All, Transparent);

    public static RenderBufferAction ColorOnlyStoreClearColor => new(RenderBufferType.Color, RenderBufferActionType.NoLoad_Store, ClearFlag.Color, Transparent);

    /// <summary>Built as load-no-store; the clear turns it into no-load-no-store.</summary>
    public static RenderBufferAction ColorOnlyLoadClearAll => new(RenderBufferType.Color, RenderBufferActionType.Load_NoStore, ClearFlag.All, Transparent);

    /// <summary>Built as load-store; the clear turns it into no-load-store.</summary>
    public static RenderBufferAction ColorResolveClearAll => new(RenderBufferType.Color, RenderBufferActionType.Load_Store, ClearFlag.All, Transparent);

    public static RenderBufferAction ColorMemorylessClearAll => new(RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore, ClearFlag.All, Transparent);

    public static RenderBufferAction ColorMemorylessClearColor => new(RenderBufferType.Color, RenderBufferActionType.NoLoad_NoStore, ClearFlag.Color, Transparent);

    public static RenderBufferAction DepthLoadStore => new(RenderBufferType.Depth, RenderBufferActionType.Load_Store);

    public static RenderBufferAction DepthOnlyLoad => new(RenderBufferType.Depth, RenderBufferActionType.Load_NoStore);

    public static RenderBufferAction DepthOnlyStore => new(RenderBufferType.Depth, RenderBufferActionType.NoLoad_Store);

    public static RenderBufferAction DepthNoLoadNoStore => new(RenderBufferType.Depth, RenderBufferActionType.NoLoad_NoStore);

    public static RenderBufferAction DepthMemoryless => new(RenderBufferType.Depth, RenderBufferActionType.NoLoad_NoStore);

    public static RenderBufferAction DepthResolve => new(RenderBufferType.Depth, RenderBufferActionType.Load_Store);

    /// <summary>Whether load and store actions are chosen per buffer; otherwise every buffer loads and stores.</summary>
    private static bool IsOptimizing => isEnableOptimize && SystemInfos.IsUseLoadSoreActions();

    /// <summary>A buffer cleared by its own flag drops its load.</summary>
    public void AutoOptimizeAction() => actionType = Optimized();

    /// <summary>Takes the colour, adds the flag to the clear and drops the load when this buffer is now cleared.</summary>
    public void AddClear(ClearFlag flag, Color color)
    {
        clearColor = color;
        // Flags accumulate but the colour is replaced: adding Depth after Color clears both, with
        // the colour given last.
        clearFlag |= flag;
        // A dropped load is not restored later. On a colour buffer, Load_Store plus Color becomes
        // NoLoad_Store, while Load_Store plus Depth stays as it is.
        AutoOptimizeAction();
    }

    public readonly ClearFlag GetClearFlag() => clearFlag;

    public readonly Color GetClearColor() => clearColor;

    public readonly RenderBufferLoadAction GetLoadAction()
    {
        if (!IsOptimizing)
            return RenderBufferLoadAction.Load;
        // Applies the rule again instead of trusting actionType, because the fields are public and
        // clearFlag can be set without AutoOptimizeAction running.
        return Optimized() is RenderBufferActionType.Load_Store or RenderBufferActionType.Load_NoStore
            ? RenderBufferLoadAction.Load
            : RenderBufferLoadAction.DontCare;
    }

    public readonly RenderBufferStoreAction GetStoreAction()
    {
        if (!IsOptimizing)
            return RenderBufferStoreAction.Store;
        // Reads actionType directly: Optimized changes only the load half, so the store half is
        // the same before and after it.
        return actionType is RenderBufferActionType.Load_Store or RenderBufferActionType.NoLoad_Store
            ? RenderBufferStoreAction.Store
            : RenderBufferStoreAction.DontCare;
    }

    public static string GetActionName(RenderBufferActionType actionType) => actionType switch
    {
        RenderBufferActionType.Load_Store => "Load_Store",
        RenderBufferActionType.Load_NoStore => "Load_NoStore",
        RenderBufferActionType.NoLoad_Store => "NoLoad_Store",
        RenderBufferActionType.NoLoad_NoStore => "NoLoad_NoStore",
        _ => "None",
    };

    /// <summary>The command-buffer name of a colour binding; formatted once per action type.</summary>
    public static string GetCmdName(in RenderBufferAction colorAction)
    {
        // Without optimisation the actions are plain load and store, so a name showing the action
        // type would misreport the binding.
        if (!IsOptimizing)
            return "SetRenderTarget";
        var key = (int)colorAction.actionType;
        if (!colorActionCmdNameDic.TryGetValue(key, out var name))
        {
            name = $"SetRenderTarget({GetActionName(colorAction.actionType)})";
            colorActionCmdNameDic.Add(key, name);
        }
        return name;
    }

    /// <summary>The command-buffer name of a colour-and-depth binding; formatted once per pair of action types.</summary>
    public static string GetCmdName(in RenderBufferAction colorAction, in RenderBufferAction depthAction)
    {
        if (!IsOptimizing)
            return "SetRenderTarget";
        // Colour type in the high 16 bits, depth type in the low 16: NoLoad_Store (2) with
        // Load_NoStore (1) gives 131073. The mask keeps the depth value out of the colour half, so
        // swapped pairs get different keys.
        var key = ((int)colorAction.actionType << 16) | ((int)depthAction.actionType & 0xFFFF);
        if (!actionCmdNameDic.TryGetValue(key, out var name))
        {
            name = $"SetRenderTarget({GetActionName(colorAction.actionType)}, {GetActionName(depthAction.actionType)})";
            actionCmdNameDic.Add(key, name);
        }
        return name;
    }

    /// <summary>
    /// The clear colour counts even when nothing is cleared, so two actions without a clear but
    /// with different colours are unequal.
    /// </summary>
    public readonly bool Equals(RenderBufferAction other) =>
        bufferType == other.bufferType && actionType == other.actionType && clearFlag == other.clearFlag && clearColor == other.clearColor;

    public override readonly bool Equals(object? obj) => obj is RenderBufferAction other && Equals(other);

    /// <summary>
    /// Hashes the same four fields that Equals compares; a field added to one must be added to the
    /// other, or equal values could hash differently. The fields are mutable, so a value's hash
    /// changes after AddClear alters it.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(bufferType, actionType, clearFlag, clearColor);

    public static bool operator ==(RenderBufferAction a, RenderBufferAction b) => a.Equals(b);

    public static bool operator !=(RenderBufferAction a, RenderBufferAction b) => !a.Equals(b);

    public override readonly string ToString() => $"({bufferType}, {GetActionName(actionType)}, {clearFlag}, {clearColor})";

    private readonly RenderBufferActionType Optimized()
    {
        // A colour buffer looks only at the Color flag, and any other buffer type only at Depth.
        var cleared = bufferType == RenderBufferType.Color ? (clearFlag & ClearFlag.Color) != 0 : (clearFlag & ClearFlag.Depth) != 0;
        if (!cleared)
            return actionType;
        // Types that already skip the load pass through unchanged, so applying the rule repeatedly
        // gives the same result as applying it once.
        return actionType switch
        {
            RenderBufferActionType.Load_Store => RenderBufferActionType.NoLoad_Store,
            RenderBufferActionType.Load_NoStore => RenderBufferActionType.NoLoad_NoStore,
            _ => actionType,
        };
    }
}
