using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// A baked potentially-visible set: a box cut into cells and, for every baked cell, one bit per renderer group saying
/// whether the group can be seen from it. Each frame a fixed number of groups, taken in turn, are hidden or shown for
/// the main camera's cell. Main thread.
/// </summary>
public sealed partial class ScenePVS : MonoBehaviour, IDisposable
{
    public const int k_OneByteBits = 8;

    [SerializeField]
    private Bounds m_Bounds;

    [SerializeField]
    private Vector3 m_CellSize = new(10f, 20f, 10f);

    [SerializeField]
    private ScenePVSRendererGroup?[]? m_ScenePVSRendererGroups;

    [SerializeField]
    private int m_ScenePVSCellsBakeCount;

    [SerializeField]
    private byte[]? m_ScenePVSCellsBakeFlags;

    [SerializeField]
    private byte[]? m_VisibleFlags;

    [SerializeField]
    private int m_UpdateCountPerFrame = 200;

    private Dictionary<int, int>? m_ScenePVSCellsIndices2BakeFlagsIndices;
    private bool m_IsActive;
    private int m_UpdateIndex;
    private bool m_CellSizeRefusalLogged;
    private bool m_BakeChecked;
    private bool m_BakeRefused;

    public Bounds bounds { get => m_Bounds; set => m_Bounds = value; }

    public Vector3 cellSize { get => m_CellSize; set => m_CellSize = value; }

    public ScenePVSRendererGroup?[]? scenePVSRendererGroups { get => m_ScenePVSRendererGroups; set => m_ScenePVSRendererGroups = value; }

    public int scenePVSCellsBakeCount { get => m_ScenePVSCellsBakeCount; set => m_ScenePVSCellsBakeCount = value; }

    /// <summary>The baked-cell bits; assigning them again drops the bake-index map, which the next lookup rebuilds.</summary>
    public byte[]? scenePVSCellsBakeFlags
    {
        get => m_ScenePVSCellsBakeFlags;
        set
        {
            m_ScenePVSCellsBakeFlags = value;
            m_ScenePVSCellsIndices2BakeFlagsIndices = null;
        }
    }

    public byte[]? visibleFlags { get => m_VisibleFlags; set => m_VisibleFlags = value; }

    public int updateCountPerFrame { get => m_UpdateCountPerFrame; set => m_UpdateCountPerFrame = value; }

    public int cellCountX => CellCount(m_Bounds.extents.X, m_CellSize.X);

    public int cellCountY => CellCount(m_Bounds.extents.Y, m_CellSize.Y);

    public int cellCountZ => CellCount(m_Bounds.extents.Z, m_CellSize.Z);

    public int visibleFlagsLength => m_VisibleFlags?.Length ?? 0;

    /// <summary>The next group the per-frame update evaluates.</summary>
    public int updateIndex => m_UpdateIndex;

    /// <summary>Setting a new value stores it; setting false also disposes the set, showing every group.</summary>
    public bool isActive
    {
        get => m_IsActive;
        set
        {
            if (m_IsActive == value)
                return;
            m_IsActive = value;
            if (!value)
                Dispose();
        }
    }

    /// <summary>True when every component of the cell size is a positive finite number; the set runs only then.</summary>
    public bool isCellSizeUsable => IsUsable(m_CellSize.X) && IsUsable(m_CellSize.Y) && IsUsable(m_CellSize.Z);

    public bool IsValid() => m_ScenePVSRendererGroups is { Length: > 0 };

    public bool IsScenePVSCellIndexValid(int x, int y, int z) =>
        x >= 0 && x < cellCountX && y >= 0 && y < cellCountY && z >= 0 && z < cellCountZ;

    /// <summary>x + y·cx + z·cx·cy, or -1 for a cell outside the grid.</summary>
    public int CalculateScenePVSCellIndex(int x, int y, int z)
    {
        if (!IsScenePVSCellIndexValid(x, y, z))
            return -1;
        long cx = cellCountX;
        var index = x + y * cx + z * cx * cellCountY;
        return index <= int.MaxValue ? (int)index : -1;
    }

    public bool IsScenePVSCellNeedBake(int x, int y, int z) => IsCellBaked(CalculateScenePVSCellIndex(x, y, z));

    /// <summary>The cell's rank among the baked cells (x outer, y, z inner), or -1 for an invalid or unbaked cell.</summary>
    public int GetScenePVSCellBakeFlagIndex(int x, int y, int z)
    {
        var index = CalculateScenePVSCellIndex(x, y, z);
        if (!IsCellBaked(index))
            return -1;
        m_ScenePVSCellsIndices2BakeFlagsIndices ??= BuildBakeIndexMap();
        return m_ScenePVSCellsIndices2BakeFlagsIndices.TryGetValue(index, out var bakeIndex) ? bakeIndex : -1;
    }

    public bool IsScenePVSRendererGroupVisible(int x, int y, int z, int groupIndex)
    {
        if (m_VisibleFlags is null)
            return true;
        return IsVisibleFromBakeIndex(GetScenePVSCellBakeFlagIndex(x, y, z), groupIndex);
    }

    public bool IsScenePVSRendererGroupVisible(int x, int y, int z, ScenePVSRendererGroup? group) =>
        Engine.Object.IsAlive(group) && IsScenePVSRendererGroupVisible(x, y, z, group.groupIndex);

    public bool IsScenePVSRendererGroupVisible(Vector3 position, ScenePVSRendererGroup? group)
    {
        if (!Engine.Object.IsAlive(group) || !group.IsValid())
            return false;
        var (x, y, z) = CellOf(position);
        return IsScenePVSRendererGroupVisible(x, y, z, group.groupIndex);
    }

    /// <summary>The cell holding a world position: ⌊(p − box minimum) / cell size⌋ per axis; outside the box it is invalid.</summary>
    public (int x, int y, int z) CellOf(Vector3 position)
    {
        var cell = (position - m_Bounds.min) / m_CellSize;
        return (Floor(cell.X), Floor(cell.Y), Floor(cell.Z));
    }

    /// <summary>Becomes inactive, starts the next pass from the first group and shows every group.</summary>
    public void Dispose()
    {
        m_IsActive = false;
        m_UpdateIndex = 0;
        if (m_ScenePVSRendererGroups is null)
            return;
        foreach (var group in m_ScenePVSRendererGroups)
        {
            if (Engine.Object.IsAlive(group))
                group.Dispose();
        }
    }

    protected override void OnEnable()
    {
        m_IsActive = true;
        m_UpdateIndex = 0;
        ScenePVSManager.Instance.OnScenePVSEnable(this);
        RefuseUnusableCellSize();
    }

    protected override void OnDisable()
    {
        Dispose();
        ScenePVSManager.Instance.OnScenePVSDisable(this);
    }

    protected override void Update()
    {
        if (m_IsActive && !RefuseUnusableCellSize() && !RefuseForeignBake())
            UpdateGroups();
    }

    /// <summary>Evaluates <see cref="updateCountPerFrame"/> groups in turn for the main camera's position.</summary>
    public void UpdateGroups()
    {
        var camera = Cameras.mainCamera;
        var groups = m_ScenePVSRendererGroups;
        if (camera is null || groups is not { Length: > 0 })
            return;
        var (x, y, z) = CellOf(camera.transform.position);
        // One cell for the whole frame: the bake index is looked up once, each group costs a bit test.
        var bakeIndex = m_VisibleFlags is null ? -1 : GetScenePVSCellBakeFlagIndex(x, y, z);
        if (m_UpdateIndex >= groups.Length)
            m_UpdateIndex = 0;
        for (var i = 0; i < m_UpdateCountPerFrame; i++)
        {
            var group = groups[m_UpdateIndex];
            if (++m_UpdateIndex >= groups.Length)
                m_UpdateIndex = 0;
            if (!Engine.Object.IsAlive(group))
                continue;
            var visible = group.IsValid() && (m_VisibleFlags is null || IsVisibleFromBakeIndex(bakeIndex, group.groupIndex));
            group.ForceRenderingOff(!visible);
        }
    }

    /// <summary>A cell size that is not positive and finite stops the set: logged once, every group shown.</summary>
    private bool RefuseUnusableCellSize()
    {
        if (isCellSizeUsable)
            return false;
        if (!m_CellSizeRefusalLogged)
        {
            m_CellSizeRefusalLogged = true;
            Debug.LogError(StringHelper.Format(
                "[ScenePVS] The cell size {0} of the visibility set '{1}' in scene '{2}' is not positive; every group is shown",
                m_CellSize, name, gameObject.scene.name));
        }
        Dispose();
        return true;
    }

    /// <summary>
    /// Bake flags that do not fit this box's grid (another byte count, or another number of baked cells than the bake
    /// says) come from a bake of another scene or box: the set is refused once, logged with its scene file, and every
    /// group is shown. Checked once, as the bake-index map is built once.
    /// </summary>
    private bool RefuseForeignBake()
    {
        if (m_BakeChecked)
        {
            if (m_BakeRefused)
                Dispose();
            return m_BakeRefused;
        }
        m_BakeChecked = true;
        if (m_ScenePVSCellsBakeFlags is not { } flags)
            return false;
        long cells = (long)cellCountX * cellCountY * cellCountZ;
        var baked = 0L;
        for (var i = 0L; i < Math.Min(cells, flags.Length * (long)k_OneByteBits); i++)
        {
            if ((flags[i / k_OneByteBits] & (1 << (int)(i % k_OneByteBits))) != 0)
                baked++;
        }
        m_BakeRefused = flags.Length != (cells + 7) / k_OneByteBits || baked != m_ScenePVSCellsBakeCount;
        if (!m_BakeRefused)
            return false;
        var scene = gameObject.scene;
        Debug.LogError(StringHelper.Format(
            "[ScenePVS] The visibility set '{0}' in '{1}' was baked for another grid: {2} bake bytes with {3} baked cells, where its box of {4} x {5} x {6} cells needs {7} bytes and the bake counts {8}; every group is shown",
            name, scene.path.Length > 0 ? scene.path : scene.name, flags.Length, baked, cellCountX, cellCountY, cellCountZ, (cells + 7) / k_OneByteBits,
            m_ScenePVSCellsBakeCount));
        Dispose();
        return true;
    }

    private bool IsVisibleFromBakeIndex(int bakeIndex, int groupIndex)
    {
        if (bakeIndex < 0)
            return true;
        var bit = bakeIndex + (long)groupIndex * m_ScenePVSCellsBakeCount;
        if (bit < -7)
            return true;
        var flags = m_VisibleFlags!;
        var byteIndex = bit / k_OneByteBits;
        if (byteIndex >= flags.Length)
            return true;
        // Truncating division keeps bits -7..-1 in byte 0 with a negative shift, which tests as clear.
        return (flags[byteIndex] & (1 << (int)(bit % k_OneByteBits))) != 0;
    }

    private bool IsCellBaked(int index)
    {
        if (index < 0 || m_ScenePVSCellsBakeFlags is not { } flags)
            return false;
        var byteIndex = index / k_OneByteBits;
        return byteIndex < flags.Length && (flags[byteIndex] & (1 << (index & 7))) != 0;
    }

    /// <summary>
    /// Ranks the baked cells in x (outer), y, z (inner) order. Only cells that have a bake byte are walked, so a huge grid
    /// over a short array costs no more than the array.
    /// </summary>
    private Dictionary<int, int> BuildBakeIndexMap()
    {
        var map = new Dictionary<int, int>(Math.Clamp(m_ScenePVSCellsBakeCount, 0, 1 << 16));
        long limit = (m_ScenePVSCellsBakeFlags?.Length ?? 0) * (long)k_OneByteBits;
        long cx = cellCountX, cy = cellCountY, cz = cellCountZ;
        var rank = 0;
        for (long x = 0; x < cx && x < limit; x++)
        {
            for (long y = 0; y < cy && x + y * cx < limit; y++)
            {
                for (long z = 0; z < cz; z++)
                {
                    var index = x + y * cx + z * cx * cy;
                    if (index >= limit)
                        break;
                    if (IsCellBaked((int)index))
                        map[(int)index] = rank++;
                }
            }
        }
        return map;
    }

    private static bool IsUsable(float size) => size > 0f && float.IsFinite(size);

    /// <summary>⌈2 × extents / cell size⌉; no cells for an unusable cell size or box.</summary>
    private static int CellCount(float extents, float size)
    {
        if (!IsUsable(size) || !(extents > 0f) || !float.IsFinite(extents))
            return 0;
        var count = MathF.Ceiling(extents * 2f / size);
        return count >= int.MaxValue ? int.MaxValue : (int)count;
    }

    /// <summary>Floor to int; a position that is not finite lands outside the grid.</summary>
    private static int Floor(float value) => float.IsFinite(value) ? (int)MathF.Floor(value) : -1;
}
