using System.Numerics;

namespace Engine;

/// <summary>
/// Heights for a terrain collider: an R × R grid, [row, column], normalised to 0 … 1 and scaled by
/// <see cref="size"/>.y; sample (x, y) lies at (x · size.x / R, h · size.y, y · size.z / R). Made at run time.
/// Colliders that use it see every change at once. Main thread.
/// </summary>
public sealed class TerrainData : Object
{
    public const int MinResolution = 2;
    public const int MaxResolution = 4097;

    private float[,] heights = new float[33, 33];
    private Vector3 sizeValue = new(1f, 1f, 1f);

    /// <summary>Raised after the heights or the size changed.</summary>
    internal event Action? Changed;

    /// <summary>Samples per side; setting it resizes the grid to zeros.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 2 … 4097.</exception>
    public int heightmapResolution
    {
        get => heights.GetLength(0);
        set
        {
            if (value < MinResolution || value > MaxResolution)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A terrain's heightmap resolution is {MinResolution} … {MaxResolution}.");
            heights = new float[value, value];
            Changed?.Invoke();
        }
    }

    /// <summary>World size: x and z the extent of the grid, y the height of a sample of 1.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Writes a block [row, column] with its first sample at column <paramref name="xBase"/>, row <paramref name="yBase"/>; values are clamped to 0 … 1.</summary>
    /// <exception cref="ArgumentException">The block does not fit the grid.</exception>
    public void SetHeights(int xBase, int yBase, float[,] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int rows = values.GetLength(0), cols = values.GetLength(1), r = heightmapResolution;
        if (xBase < 0 || yBase < 0 || xBase + cols > r || yBase + rows > r)
            throw new ArgumentException($"A {rows} × {cols} block at ({xBase}, {yBase}) does not fit a {r} × {r} heightmap.", nameof(values));
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                var h = values[y, x];
                heights[yBase + y, xBase + x] = float.IsNaN(h) ? 0f : Math.Clamp(h, 0f, 1f);
            }
        }
        Changed?.Invoke();
    }

    /// <summary>A copy of a block [row, column].</summary>
    /// <exception cref="ArgumentException">The block does not fit the grid.</exception>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        var r = heightmapResolution;
        if (xBase < 0 || yBase < 0 || width < 0 || height < 0 || xBase + width > r || yBase + height > r)
            throw new ArgumentException($"A {height} × {width} block at ({xBase}, {yBase}) does not fit a {r} × {r} heightmap.");
        var block = new float[height, width];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                block[y, x] = heights[yBase + y, xBase + x];
        }
        return block;
    }

    /// <summary>The world height of sample (x, y), clamped to the grid.</summary>
    public float GetHeight(int x, int y)
    {
        var r = heightmapResolution;
        return heights[Math.Clamp(y, 0, r - 1), Math.Clamp(x, 0, r - 1)] * sizeValue.Y;
    }

    /// <summary>The world height at (u, v) of the sample grid (0 … 1 from the first sample to the last), bilinear.</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        var last = heightmapResolution - 1;
        float x = Math.Clamp(u, 0f, 1f) * last, y = Math.Clamp(v, 0f, 1f) * last;
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, last), y1 = Math.Min(y0 + 1, last);
        float fx = x - x0, fy = y - y0;
        var a = heights[y0, x0] + (heights[y0, x1] - heights[y0, x0]) * fx;
        var b = heights[y1, x0] + (heights[y1, x1] - heights[y1, x0]) * fx;
        return (a + (b - a) * fy) * sizeValue.Y;
    }

    /// <summary>The grid itself, for the collider (not copied).</summary>
    internal float[,] Grid => heights;
}

/// <summary>
/// Collides with a <see cref="TerrainData"/>: keeps a height heightFieldCollider on its object, at the object's position, unrotated and
/// unscaled, in step with the data. Main thread.
/// </summary>
public sealed class TerrainCollider : MonoBehaviour
{
    private TerrainData? data;
    private HeightFieldCollider? heightFieldCollider;

    public TerrainData? terrainData
    {
        get => data;
        set
        {
            if (ReferenceEquals(data, value))
                return;
            if (data is not null)
                data.Changed -= Refresh;
            data = value;
            if (data is not null)
                data.Changed += Refresh;
            Refresh();
        }
    }

    /// <summary>The height heightFieldCollider the data feeds (made on first use).</summary>
    public HeightFieldCollider? heightField => heightFieldCollider;

    protected override void OnEnable()
    {
        if (heightFieldCollider is not null)
            heightFieldCollider.enabled = true;
    }

    protected override void OnDisable()
    {
        if (heightFieldCollider is not null && IsAlive(heightFieldCollider))
            heightFieldCollider.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (data is not null)
            data.Changed -= Refresh;
        if (heightFieldCollider is not null && IsAlive(heightFieldCollider))
            Destroy(heightFieldCollider);
    }

    private void Refresh()
    {
        if (data is null)
        {
            if (heightFieldCollider is not null && IsAlive(heightFieldCollider))
                heightFieldCollider.enabled = false;
            return;
        }
        if (heightFieldCollider is null || !IsAlive(heightFieldCollider))
        {
            heightFieldCollider = gameObject.AddComponent<HeightFieldCollider>();
            heightFieldCollider.hideFlags = HideFlags.HideAndDontSave;
        }
        heightFieldCollider.size = data.size;
        heightFieldCollider.SetHeights(data.Grid);
        heightFieldCollider.enabled = enabled;
    }
}
