using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// A visual effect's culling and quality component: it lists the effect's renderers and switches each one's
/// rendering, and its particle system, by the effect's quality level, distance and screen-size culling, a
/// distance-based quality level and a particle-size test. <see cref="Effects"/> walks it; scripts and attach points
/// override its level or tests. Operations answer their cost in the module's budget units. Main thread.
/// </summary>
public sealed partial class SRPEffect : MonoBehaviour, IBoundsCullingObserver
{
    /// <summary>Which tests the effect allows.</summary>
    [Flags]
    public enum CullingFlag
    {
        ScreenSize = 1,
        QualityLod = 2,
        ParticlesAverageSize = 4,
    }

    /// <summary>At effect level: the tests in force (<see cref="ForceRenderingOff"/>: forced off). Per renderer: the tests it passes.</summary>
    [Flags]
    public enum CalcRenderingFlag
    {
        Quality = 1,
        ScreenSize = 2,
        QualityLod = 4,
        ForceRenderingOff = 8,
        ParticlesAverageSize = 16,
    }

    /// <summary>One renderer of the effect and its size for culling (world extents = size x 0.5 x its world scale).</summary>
    public sealed class RenderCullingItem
    {
        public Renderer? renderer;
        public float size;
    }

    private const float MovedEpsilon = 9.99999944e-11f;

    public AssetMaskFlag assetMask = AssetMaskFlag.Default;
    public CullingFlag cullingFlag = CullingFlag.ScreenSize | CullingFlag.QualityLod | CullingFlag.ParticlesAverageSize;

    /// <summary>Above 0: replaces the default of the effect's mask.</summary>
    public float cullingNear;

    /// <summary>Above 0: replaces the default of the effect's mask.</summary>
    public float maxDistance;

    /// <summary>Above 0: replaces the default of the effect's mask.</summary>
    public float screenSizeCulling;

    /// <summary>LOD distances for Good, Normal and Low (index level - 1); above 0 replaces the setting's.</summary>
    public float[] qualityLodDistance = new float[3];

    public int particlesCount;
    public int loopParticlesCount;
    public float particlesAverageSize;
    public List<RenderCullingItem> cullingRendererList = [];

    [NonSerialized] public float defaultCullingNear;
    [NonSerialized] public float defaultMaxDistance;
    [NonSerialized] public float defaultCullingSize;
    [NonSerialized] public bool isActive;
    [NonSerialized] public bool isDirtyCulling;
    [NonSerialized] public bool isRenderOrdered;
    [NonSerialized] public Vector3 oldPositionWS;
    [NonSerialized] public Vector3 oldScaleWS;

    /// <summary>The effect's quality level; none (-1) until it is first set.</summary>
    [NonSerialized] public int qualityLevel = -1;

    /// <summary>-1: none.</summary>
    [NonSerialized] public int overrideQualityLevel = -1;

    [NonSerialized] public int qualityLodLevel = (int)SRPQualityLevel.Perfect;

    /// <summary>The tests in force, a <see cref="CalcRenderingFlag"/> set.</summary>
    [NonSerialized] public int usingCalcRenderingFlag;

    /// <summary>0 or more: replaces <see cref="usingCalcRenderingFlag"/>, its forced-off bit included; -1: none.</summary>
    [NonSerialized] public int overrideCalcRenderingFlag = -1;

    /// <summary>Slot indices in <see cref="BoundsCullings"/> by renderer position (-1 for a missing renderer); none while not culled.</summary>
    [NonSerialized] private List<int>? cullingIds;

    /// <summary>Per renderer: the tests it passes, created with every bit set.</summary>
    [NonSerialized] private List<int>? renderingFlags;

    [NonSerialized] private readonly Dictionary<int, ParticleSystem?> rendererIndex2ParticleSystems = [];

    /// <summary>Rendering-layer masks recorded by the first quality computation, one per renderer.</summary>
    [NonSerialized] private readonly List<uint> renderingLayerMasks = [];

    /// <summary>Sets or clears <see cref="Effects"/>' culling for every effect (scripts).</summary>
    public static void SetGlobalCullingEnabled(bool enabled) => Effects.Instance.SetGlobalCullingEnabled(enabled);

    /// <summary>Slot indices held in the bounds culling, by renderer position (tests).</summary>
    internal IReadOnlyList<int>? CullingIds => cullingIds;

    /// <summary>The passes of renderer <paramref name="index"/>, or -1 before any were made (tests).</summary>
    internal int GetRenderingFlag(int index) => renderingFlags is { } flags && index < flags.Count ? flags[index] : -1;

    /// <summary>The effect-level tests the re-evaluation uses.</summary>
    private CalcRenderingFlag Tests => (CalcRenderingFlag)(overrideCalcRenderingFlag >= 0 ? overrideCalcRenderingFlag : usingCalcRenderingFlag);

    /// <summary>Same level: 0. Stores it; with an override in force: 0; else computes the quality results (their cost).</summary>
    public int SetQualityLevel(int level)
    {
        if (level == qualityLevel)
            return 0;
        qualityLevel = level;
        if (overrideQualityLevel >= 0)
            return 0;
        usingCalcRenderingFlag |= (int)CalcRenderingFlag.Quality;
        return CalcQualityResults(level, CalcRenderingFlag.Quality);
    }

    /// <summary>Stores a fixed level (-1: none) and recomputes unless it equals the effect's own level.</summary>
    public void SetOverrideQualityLevel(int level)
    {
        if (level == overrideQualityLevel)
            return;
        overrideQualityLevel = level;
        if (level == qualityLevel)
            return;
        usingCalcRenderingFlag |= (int)CalcRenderingFlag.Quality;
        CalcQualityResults(level >= 0 ? level : qualityLevel, CalcRenderingFlag.Quality);
    }

    /// <summary>Replaces the tests in force (-1: none); every renderer is re-evaluated on a change.</summary>
    public void SetOverrideCalcRenderingFlag(int flags)
    {
        if (flags == overrideCalcRenderingFlag)
            return;
        overrideCalcRenderingFlag = flags;
        ReEvaluateAll();
    }

    public void SetForceRendereringOff(bool isForceRenderingOff)
    {
        SetTest(CalcRenderingFlag.ForceRenderingOff, isForceRenderingOff);
        ReEvaluateAll();
    }

    /// <summary>Marks the culling registrations for rebuild at the next walk.</summary>
    public void SetDirtyCulling() => isDirtyCulling = true;

    public int OnCullingInvoke(bool active, int param) => SetRendererCullingState(param, active);

    /// <summary>A bounds-culling result for one renderer; a bad index or a missing renderer costs 1.</summary>
    public int SetRendererCullingState(int index, bool active)
    {
        if ((uint)index >= (uint)cullingRendererList.Count || !IsAlive(cullingRendererList[index].renderer))
            return 1;
        SetPass(EnsureFlags(), index, CalcRenderingFlag.ScreenSize, active);
        return ReEvaluate(index);
    }

    /// <summary>Once per effect: adds <paramref name="startOrder"/> to every present renderer's sorting order; answers how many changed.</summary>
    public int UpdateRendererOrder(int startOrder)
    {
        if (isRenderOrdered)
            return 0;
        isRenderOrdered = true;
        var changed = 0;
        foreach (var item in cullingRendererList)
        {
            if (item.renderer is { } renderer && IsAlive(renderer))
            {
                renderer.sortingOrder += startOrder;
                changed++;
            }
        }
        return changed;
    }

    protected override void OnEnable()
    {
        isActive = true;
        isDirtyCulling = true;
        Effects.Instance.OnEffectEnable(this);
    }

    protected override void Start()
    {
        SetQualityLevel(QualitySettingOverride.GetEffectsOverrideQualityLevel());
        if ((assetMask & AssetMaskFlag.UI) == 0)
            Effects.Instance.AddEffect(this);
    }

    protected override void OnDisable()
    {
        RestoreRenderingLayerMasks();
        isActive = false;
        isDirtyCulling = true;
        Effects.Instance.OnEffectDisable(this);
    }

    protected override void OnDestroy()
    {
        Effects.Instance.RemoveEffect(this);
        DropCullingSlots(false);
        if (renderingFlags is not null)
        {
            ListPool<int>.Release(renderingFlags);
            renderingFlags = null;
        }
    }

    private void RestoreRenderingLayerMasks()
    {
        for (var i = 0; i < renderingLayerMasks.Count && i < cullingRendererList.Count; i++)
        {
            if (cullingRendererList[i].renderer is { } renderer && IsAlive(renderer))
                renderer.renderingLayerMask = renderingLayerMasks[i];
        }
        renderingLayerMasks.Clear();
    }

    private void SetTest(CalcRenderingFlag test, bool inForce)
    {
        if (inForce)
            usingCalcRenderingFlag |= (int)test;
        else
            usingCalcRenderingFlag &= ~(int)test;
    }

    private static void SetPass(List<int> flags, int index, CalcRenderingFlag test, bool passes)
    {
        if (passes)
            flags[index] |= (int)test;
        else
            flags[index] &= ~(int)test;
    }

    /// <summary>The per-renderer flags, one per renderer with every bit set; grown when renderers were added.</summary>
    private List<int> EnsureFlags()
    {
        renderingFlags ??= ListPool<int>.Get();
        while (renderingFlags.Count < cullingRendererList.Count)
            renderingFlags.Add(-1);
        return renderingFlags;
    }
}
