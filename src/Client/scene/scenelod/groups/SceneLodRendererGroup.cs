/*
 * Turns culling results into the drawn state of a set of renderers: hidden, or shown at a level of
 * detail. Initialize comes first: it readies the renderers and builds the box that
 * GetCullingBounds hands out. OnCullingResult then takes a screen size, negative when outside the
 * camera frustum; JudgeCullingResult hides the group or applies a level, and RememberCullingResult
 * stores the range of sizes that would end the same way, so a repeat returns early. Setters that
 * feed the judgement drop that range. Dispose clears the cached values and disposes the renderers,
 * after which Initialize can run again.
 */
using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// A baked group of scene renderers with one box: each culling result hides or shows its renderers and picks their
/// level of detail by screen size. Main thread.
/// </summary>
public sealed class SceneLodRendererGroup : MonoBehaviour, ISceneLodCullingObject
{
    /// <summary>
    /// Sets the four lowest bits, so a group left at this default passes the visibility test
    /// against a settings mask that has one of them.
    /// </summary>
    public const SceneLodRendererGroupVisibleFlags VisibleInAllQualityFlags = (SceneLodRendererGroupVisibleFlags)15;

    [SerializeField]
    private SceneLodRenderer?[]? m_SceneLodRenderers;

    /// <summary>
    /// Indexed by level and expected from high to low: CalculateLodLevel stops at the first
    /// threshold reached, so one larger than an earlier entry could not be chosen.
    /// </summary>
    [SerializeField]
    private float[]? m_LodScreenSizePercents;

    /// <summary>
    /// Sizes strictly below this hide the group; a size equal to it is still drawn.
    /// </summary>
    [SerializeField]
    [Range(0f, 1f)]
    private float m_CullScreenSizePercent;

    [SerializeField]
    private SceneLodRendererGroupFlags m_DataFlags;

    [SerializeField]
    private Vector3 m_BoundsCenter;

    [SerializeField]
    private Vector3 m_BoundsExtents;

    [SerializeField]
    private SceneLodRendererGroupVisibleFlags m_VisibleFlags = VisibleInAllQualityFlags;

    /// <summary>
    /// The level last asked for, offset included; -1 before a level is set, so the first result for
    /// level 0 still reaches the renderers.
    /// </summary>
    private int m_LodLevel = -1;
    private SceneLodCullingResultSyncPriority m_CullingResultSyncPriority = SceneLodCullingResultSyncPriority.Unknown;
    private float m_CullingDistance = -1f;
    /// <summary>
    /// Negative means not measured yet. Dispose brings that back, so the next read measures the
    /// extents as they are then.
    /// </summary>
    private float m_BoundsAreaInXYPlane = -1f;
    private SceneLodCullingBounds m_CullingBounds;
    /// <summary>
    /// Mirrors the group's off reason on the renderers, which lets ForceRenderingOff skip repeats.
    /// A renderer can still be hidden for its own reason while this is false.
    /// </summary>
    private bool m_ForceRenderingOff;

    // The range of results that would set the state the last result set, under the settings it was judged with: a
    // result inside it changes nothing, so it is skipped. Whatever else moves the group's state forgets the range.
    private float m_SameResultLow = float.NaN;
    private float m_SameResultHigh = float.NaN;
    /// <summary>
    /// Compared by reference. The copies below are needed as well, because the same settings object
    /// can have its values changed in place.
    /// </summary>
    private SceneLodSettings? m_LastSettings;
    private int m_LastLodLevelOffset;
    private SceneLodRendererGroupVisibleFlags m_LastVisibleFlags;
    private float m_LastCullingBoundsArea;

    /// <summary>
    /// Assigning only swaps the array; new renderers ignore level changes until Initialize has run
    /// on them.
    /// </summary>
    public SceneLodRenderer?[]? sceneLodRenderers { get => m_SceneLodRenderers; set => m_SceneLodRenderers = value; }

    /// <summary>
    /// The remembered range is cut from these thresholds, so a new array drops it. Assign an array
    /// rather than writing into the current one, which would go unnoticed here.
    /// </summary>
    public float[]? lodScreenSizePercents { get => m_LodScreenSizePercents; set { m_LodScreenSizePercents = value; ForgetCullingResult(); } }

    public int lodLevel => m_LodLevel;

    public int maxLodLevel => m_LodScreenSizePercents?.Length ?? 0;

    public float cullScreenSizePercent { get => m_CullScreenSizePercent; set { m_CullScreenSizePercent = value; ForgetCullingResult(); } }

    public Vector3 boundsCenter { get => m_BoundsCenter; set => m_BoundsCenter = value; }

    public Vector3 boundsExtents { get => m_BoundsExtents; set => m_BoundsExtents = value; }

    public SceneLodRendererGroupVisibleFlags visibleFlags { get => m_VisibleFlags; set { m_VisibleFlags = value; ForgetCullingResult(); } }

    public SceneLodRendererGroupFlags dataFlags { get => m_DataFlags; set { m_DataFlags = value; ForgetCullingResult(); } }

    public bool isForceRenderingOff => m_ForceRenderingOff;

    /// <summary>Box height times its horizontal diagonal, computed once.</summary>
    public float boundsAreaInXYPlane
    {
        get
        {
            // The test is for below zero, so a flat box with an area of 0 counts as computed.
            if (m_BoundsAreaInXYPlane < 0f)
            {
                // Extents are half sizes. Extents (3, 2, 4) give a size of (6, 4, 8), a horizontal
                // diagonal of 10 and an area of 40.
                var size = m_BoundsExtents * 2f;
                m_BoundsAreaInXYPlane = size.Y * MathF.Sqrt(size.X * size.X + size.Z * size.Z);
            }
            return m_BoundsAreaInXYPlane;
        }
    }

    public bool isNotCulling { get => Has(SceneLodRendererGroupFlags.NotCulling); set => Set(SceneLodRendererGroupFlags.NotCulling, value); }

    public bool isTerrain { get => Has(SceneLodRendererGroupFlags.Terrain); set => Set(SceneLodRendererGroupFlags.Terrain, value); }

    public bool isReceiveShadow { get => Has(SceneLodRendererGroupFlags.ReceiveShadow); set => Set(SceneLodRendererGroupFlags.ReceiveShadow, value); }

    public bool isWater { get => Has(SceneLodRendererGroupFlags.Water); set => Set(SceneLodRendererGroupFlags.Water, value); }

    public bool isCastShadow { get => Has(SceneLodRendererGroupFlags.CastShadow); set => Set(SceneLodRendererGroupFlags.CastShadow, value); }

    public bool isForceLoadResSync { get => Has(SceneLodRendererGroupFlags.ForceLoadResSync); set => Set(SceneLodRendererGroupFlags.ForceLoadResSync, value); }

    public bool isHighSortPriority { get => Has(SceneLodRendererGroupFlags.HighSortPriority); set => Set(SceneLodRendererGroupFlags.HighSortPriority, value); }

    public bool isIgnoreCameraFrustumCulling
    {
        get => Has(SceneLodRendererGroupFlags.IgnoreCameraFrustumCulling);
        set => Set(SceneLodRendererGroupFlags.IgnoreCameraFrustumCulling, value);
    }

    public bool IsValid() => m_SceneLodRenderers is { Length: > 0 };

    public bool IsForceRenderingOff(SceneLodSettings settings)
    {
        // Any one of these flags exempts the group from both rules below, whatever its visible
        // flags or its area.
        if ((m_DataFlags & (SceneLodRendererGroupFlags.NotCulling | SceneLodRendererGroupFlags.Terrain | SceneLodRendererGroupFlags.ReceiveShadow
                | SceneLodRendererGroupFlags.Water)) != 0)
            return false;
        // One shared bit is enough to stay visible; with none in common the group is off at the
        // current quality.
        if ((m_VisibleFlags & settings.sceneLodRendererGroupVisibleFlags) == 0)
            return true;
        // An area equal to the limit is hidden too.
        return boundsAreaInXYPlane <= settings.cullingBoundsAreaInXYPlane;
    }

    public SceneLodCullingResultSyncPriority GetCullingResultSyncPriority(SceneLodSettings settings)
    {
        // Judged on the first call and kept until Dispose, so flags, extents and settings must be
        // in place before then; later changes to them do not move the priority.
        if (m_CullingResultSyncPriority == SceneLodCullingResultSyncPriority.Unknown)
        {
            // Terrain and shadow receivers come first whatever their size. The others are split by
            // the box's full diagonal: extents (3, 2, 4) give about 10.8, which is High for a
            // limit of 10 and Low for 11.
            m_CullingResultSyncPriority = isTerrain || isReceiveShadow
                ? SceneLodCullingResultSyncPriority.MustSync
                : (m_BoundsExtents * 2f).Length() >= settings.importantSceneObjectsMinExtentsLength
                    ? SceneLodCullingResultSyncPriority.High
                    : SceneLodCullingResultSyncPriority.Low;
        }
        return m_CullingResultSyncPriority;
    }

    public SceneLodCullingBounds GetCullingBounds() => m_CullingBounds;

    /// <summary>The settings' distance for the box's area; a negative answer is asked again next time.</summary>
    public float GetCullingDistance(SceneLodSettings settings)
    {
        if (m_CullingDistance < 0f)
            m_CullingDistance = settings.GetCullingDistance(boundsAreaInXYPlane);
        return m_CullingDistance;
    }

    public void Initialize(SceneLodSettings settings)
    {
        ForgetCullingResult();
        if (m_SceneLodRenderers is not null)
        {
            // Wider than MustSync: ForceLoadResSync makes the assets load at Sync priority while
            // the group's results keep the priority its size gives.
            var sync = isTerrain || isReceiveShadow || isForceLoadResSync;
            var important = GetCullingResultSyncPriority(settings) is SceneLodCullingResultSyncPriority.High or SceneLodCullingResultSyncPriority.MustSync;
            var priority = sync ? SceneLodResourceLoadPriority.Sync : important ? settings.loadPriority : settings.notImportantSceneObjectsLoadPriority;
            foreach (var renderer in m_SceneLodRenderers)
            {
                if (renderer is null)
                    continue;
                // Has to precede the level below, since a renderer ignores level changes until it
                // is initialised and initialising resets its level to -1.
                renderer.Initialize(priority);
                // Requests the level 0 assets before any culling result arrives. The group's own
                // level is not touched, so the first result is still passed on, and renderers
                // already at that level are skipped then.
                if (sync && renderer.maxLodLevel > 0)
                    renderer.ForceSetLodLevel(0);
            }
        }
        m_CullingBounds = new SceneLodCullingBounds(m_BoundsCenter, m_BoundsExtents);
    }

    public void OnCullingResult(SceneLodSettings settings, float screenSizePercent)
    {
        if (IsSameCullingResult(settings, screenSizePercent))
            return;
        JudgeCullingResult(settings, screenSizePercent);
        // Must follow the judgement: ForceRenderingOff and SetLodLevel both forget the range, so
        // one stored earlier would be lost.
        RememberCullingResult(settings, screenSizePercent);
    }

    private void JudgeCullingResult(SceneLodSettings settings, float screenSizePercent)
    {
        // Tested before the screen size, so a group switched off by quality or area stays hidden
        // at every size.
        if (IsForceRenderingOff(settings))
        {
            ForceRenderingOff(true);
            return;
        }
        if (screenSizePercent >= 0f || isIgnoreCameraFrustumCulling)
        {
            // With a cull size of 0.01, a result of 0.005 hides the group and 0.01 shows it.
            // NotCulling skips this test, though not the frustum test around it.
            if (!isNotCulling && screenSizePercent < m_CullScreenSizePercent)
                ForceRenderingOff(true);
            else
                ApplyCullingResult(settings, screenSizePercent);
            return;
        }
        // Outside the frustum a shadow caster is still needed for its shadow. Its negative size is
        // below ordinary thresholds, so it gets the last level: -1 against 0.5, 0.2, 0.05 gives 2.
        if (isCastShadow && SRPQualityManager.Instance.IsSupportShadow())
            ApplyCullingResult(settings, screenSizePercent);
        else
            ForceRenderingOff(true);
    }

    /// <summary>The level for a screen size: the first threshold it reaches, else the last; 0 without thresholds.</summary>
    public int CalculateLodLevel(float screenSizePercent)
    {
        if (m_LodScreenSizePercents is not { Length: > 0 } thresholds)
            return 0;
        // With thresholds 0.5, 0.2, 0.05 a size of 0.3 gives level 1, 0.2 also gives 1, and 0.01
        // reaches none and gives 2.
        for (var i = 0; i < thresholds.Length; i++)
        {
            if (screenSizePercent >= thresholds[i])
                return i;
        }
        return thresholds.Length - 1;
    }

    private void ApplyCullingResult(SceneLodSettings settings, float screenSizePercent)
    {
        ForceRenderingOff(false);
        // The sum is not clamped here. Above the last level each renderer clamps to its own
        // assets; below 0 SetLodLevel records the number and the renderers keep what they have.
        SetLodLevel(CalculateLodLevel(screenSizePercent) + settings.lodLevelOffset);
    }

    public void SetLodLevel(int level)
    {
        ForgetCullingResult();
        if (level == m_LodLevel)
            return;
        // Stored before the checks, so a negative level is remembered too and the next level of 0
        // or more counts as a change.
        m_LodLevel = level;
        if (level < 0 || m_SceneLodRenderers is null)
            return;
        foreach (var renderer in m_SceneLodRenderers)
        {
            if (renderer is not null && renderer.lodLevel != level)
                renderer.lodLevel = level;
        }
    }

    public void ForceSetLodLevel(int level)
    {
        ForgetCullingResult();
        // Skips the comparison with the current level, so renderers get the call even when the
        // group already stands at this level.
        m_LodLevel = level;
        if (m_SceneLodRenderers is null)
            return;
        foreach (var renderer in m_SceneLodRenderers)
            renderer?.ForceSetLodLevel(level);
    }

    public void RevertCulling()
    {
        // Clears only the group's reason; a renderer still waiting for its materials stays hidden
        // until they are ready.
        ForceRenderingOff(false);
        ForceSetLodLevel(0);
    }

    public void ForceRenderingOff(bool renderingOff)
    {
        ForgetCullingResult();
        // Renderers are told on a change only, which keeps repeated results cheap.
        if (renderingOff == m_ForceRenderingOff)
            return;
        m_ForceRenderingOff = renderingOff;
        if (m_SceneLodRenderers is null)
            return;
        foreach (var renderer in m_SceneLodRenderers)
            renderer?.SetRenderingState(SceneLodRenderer.RenderingStateChangeReason.SceneLodRendererGroupState, renderingOff);
    }

    public void SetLodLightmapsStartIndices(int[]? startIndices)
    {
        if (m_SceneLodRenderers is null)
            return;
        // The renderers share this one array. They read it when a level change moves their
        // lightmap slot, so handing it over moves nothing by itself.
        foreach (var renderer in m_SceneLodRenderers)
        {
            if (renderer is not null)
                renderer.lodLightmapsStartIndices = startIndices;
        }
    }

    public void Dispose()
    {
        ForgetCullingResult();
        m_LodLevel = -1;
        m_CullingResultSyncPriority = SceneLodCullingResultSyncPriority.Unknown;
        m_CullingDistance = -1f;
        m_BoundsAreaInXYPlane = -1f;
        // Set directly, without telling the renderers, because disposing each one clears its off
        // reasons and shows it.
        m_ForceRenderingOff = false;
        if (m_SceneLodRenderers is null)
            return;
        foreach (var renderer in m_SceneLodRenderers)
            renderer?.Dispose();
    }

    protected override void OnDestroy() => Dispose();

    private bool Has(SceneLodRendererGroupFlags flag) => (m_DataFlags & flag) != 0;

    private void Set(SceneLodRendererGroupFlags flag, bool on)
    {
        m_DataFlags = on ? m_DataFlags | flag : m_DataFlags & ~flag;
        // Flags take part in the judgement, so a range stored under the old ones no longer holds.
        ForgetCullingResult();
    }

    /// <summary>
    /// The range includes its low end and excludes its high end, like the tests it stands for. With
    /// NaN at both ends the comparisons are false, so a forgotten range matches no size.
    /// </summary>
    private bool IsSameCullingResult(SceneLodSettings settings, float screenSizePercent) =>
        screenSizePercent >= m_SameResultLow && screenSizePercent < m_SameResultHigh && ReferenceEquals(settings, m_LastSettings)
        && settings.lodLevelOffset == m_LastLodLevelOffset && settings.sceneLodRendererGroupVisibleFlags == m_LastVisibleFlags
        && settings.cullingBoundsAreaInXYPlane == m_LastCullingBoundsArea;

    /// <summary>
    /// Remembers the results that judge as this one did: the same hold, or the same level. Outside the frustum a shadow
    /// caster's judgement follows the shadow switch, which is not remembered.
    /// </summary>
    private void RememberCullingResult(SceneLodSettings settings, float screenSizePercent)
    {
        // The branches follow those of JudgeCullingResult in the same order. A change to one has
        // to be made in the other, or results that should change the group would be skipped.
        float low, high;
        var inside = screenSizePercent >= 0f || isIgnoreCameraFrustumCulling;
        // Where results are judged as inside the frustum.
        var insideLow = isIgnoreCameraFrustumCulling ? float.NegativeInfinity : 0f;
        if (IsForceRenderingOff(settings))
            (low, high) = (float.NegativeInfinity, float.PositiveInfinity);
        else if (!inside)
        {
            // Stores nothing: the judgement just made has already forgotten the range, so the next
            // result is judged afresh and sees a changed shadow switch.
            if (isCastShadow)
                return;
            (low, high) = (float.NegativeInfinity, 0f);
        }
        else if (!isNotCulling && screenSizePercent < m_CullScreenSizePercent)
            (low, high) = (insideLow, m_CullScreenSizePercent);
        else
        {
            (low, high) = LevelRange(screenSizePercent);
            // The level's range is cut where another outcome begins. With thresholds 0.5, 0.2,
            // 0.05 and a cull size of 0.01, a size of 0.03 gives [0.01, 0.05): lower would hide
            // the group, higher would change level.
            low = MathF.Max(low, insideLow);
            if (!isNotCulling)
                low = MathF.Max(low, m_CullScreenSizePercent);
        }
        m_SameResultLow = low;
        m_SameResultHigh = high;
        m_LastSettings = settings;
        m_LastLodLevelOffset = settings.lodLevelOffset;
        m_LastVisibleFlags = settings.sceneLodRendererGroupVisibleFlags;
        m_LastCullingBoundsArea = settings.cullingBoundsAreaInXYPlane;
    }

    /// <summary>The results whose level is this one's: at least its threshold and below every earlier one's.</summary>
    private (float low, float high) LevelRange(float screenSizePercent)
    {
        if (m_LodScreenSizePercents is not { Length: > 0 } thresholds)
            return (float.NegativeInfinity, float.PositiveInfinity);
        // Keeps the smallest threshold passed so far, the upper limit of the answer. A size of 0.3
        // against 0.5, 0.2, 0.05 passes 0.5 and returns (0.2, 0.5).
        var high = float.PositiveInfinity;
        for (var i = 0; i < thresholds.Length; i++)
        {
            if (screenSizePercent >= thresholds[i])
                return (thresholds[i], high);
            high = MathF.Min(high, thresholds[i]);
        }
        // Below every threshold: the last level.
        return (float.NegativeInfinity, high);
    }

    private void ForgetCullingResult()
    {
        // NaN rather than an empty range such as 0 to 0, so the comparisons fail without a
        // separate flag. Dropping the settings also stops the group from holding on to them.
        m_SameResultLow = m_SameResultHigh = float.NaN;
        m_LastSettings = null;
    }
}
