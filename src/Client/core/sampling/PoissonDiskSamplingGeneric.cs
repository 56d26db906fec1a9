/// <summary>
/// Two-dimensional Poisson-disk sampling on a background grid: every accepted sample lies at
/// least the minimum distance from every other. The steps are overridable so a derived sampler
/// can vary the distance per sample or the search window. Main thread.
/// </summary>
public class PoissonDiskSamplingGeneric<T> where T : PoissonDiskSamplingPositionData, new()
{
    public float minDist = 1f;
    public float width = 10f;
    public float height = 10f;
    public int recursiveCount = 30;

    protected T[,] grid = new T[0, 0];

    private readonly Random random;
    private float gridSize_;
    private int gridWidth_;
    private int gridHeight_;
    private readonly List<T> processList_ = new();
    private readonly List<T> sampleList_ = new();

    public PoissonDiskSamplingGeneric()
    {
        random = new Random();
    }

    /// <summary>A sampler whose random choices repeat for the same seed.</summary>
    public PoissonDiskSamplingGeneric(int seed)
    {
        random = new Random(seed);
    }

    public float gridSize => gridSize_;

    public int gridWidth => gridWidth_;

    public int gridHeight => gridHeight_;

    /// <summary>Every accepted sample, in acceptance order.</summary>
    public List<T> sampleList => sampleList_;

    /// <summary>Fills <see cref="sampleList"/>.</summary>
    public void Sample()
    {
        if (!(minDist > 0f) || !(width > 0f) || !(height > 0f))
            throw new InvalidOperationException($"Sampling needs a positive minimum distance and area, got minDist {minDist}, width {width}, height {height}.");
        gridSize_ = minDist / 1.4142135f;
        gridWidth_ = (int)MathF.Ceiling(width / gridSize_);
        gridHeight_ = (int)MathF.Ceiling(height / gridSize_);
        Engine.Debug.Log("gridSize " + gridSize_ + " gridWidth " + gridWidth_ + " gridHeight " + gridHeight_);
        grid = new T[gridWidth_, gridHeight_];
        processList_.Clear();
        sampleList_.Clear();
        InitializeGrid();
        InitializeFirstPoint();
        while (processList_.Count > 0)
        {
            var point = PopRandomProcessList();
            var distance = GetminDist(point);
            for (var i = 0; i < recursiveCount; i++)
            {
                var candidate = GenerateRandomPointAround(point, distance);
                if (IsInGrid(candidate, distance) && !IsInNeighborhood(candidate, GetminDist(candidate)))
                    SetPoint(candidate);
            }
        }
    }

    protected virtual void InitializeGrid()
    {
        for (var x = 0; x < gridWidth_; x++)
        {
            for (var y = 0; y < gridHeight_; y++)
                grid[x, y] = new T();
        }
    }

    protected virtual void InitializeFirstPoint() =>
        SetPoint(GeneratePoint(NextFloat() * width, NextFloat() * height));

    protected virtual T GeneratePoint(float x, float y)
    {
        var point = new T();
        point.SetPosition(x, y);
        return point;
    }

    protected virtual void SetPoint(T point)
    {
        processList_.Add(point);
        sampleList_.Add(point);
        var index = GetGridIndex(point.position.X, point.position.Y);
        grid[index.x, index.y] = point;
    }

    protected virtual float GetminDist(T point) => minDist;

    protected virtual T PopRandomProcessList()
    {
        var index = random.Next(processList_.Count);
        var point = processList_[index];
        processList_.RemoveAt(index);
        return point;
    }

    protected virtual T GenerateRandomPointAround(T point, float distance)
    {
        var angle = 2f * MathF.PI * NextFloat();
        var radius = distance * (1f + NextFloat());
        return GeneratePoint(point.position.X + MathF.Cos(angle) * radius, point.position.Y + MathF.Sin(angle) * radius);
    }

    /// <summary>Inside the area, both far edges included.</summary>
    protected virtual bool IsInGrid(T point, float distance) =>
        point.position.X >= 0f && point.position.X <= width && point.position.Y >= 0f && point.position.Y <= height;

    protected virtual bool IsInNeighborhood(T point, float distance)
    {
        var index = GetGridIndex(point.position.X, point.position.Y);
        var search = GetSearchGridNum();
        var endX = Math.Min(index.x + search, gridWidth_);
        var endY = Math.Min(index.y + search, gridHeight_);
        for (var x = Math.Max(0, index.x - search); x < endX; x++)
        {
            for (var y = Math.Max(0, index.y - search); y < endY; y++)
            {
                var other = grid[x, y];
                if (other.enable && IsInDistance(point, other, distance))
                    return true;
            }
        }
        return false;
    }

    protected virtual bool IsInDistance(T a, T b, float distance) => Vector2Distance(a, b) < distance;

    /// <summary>
    /// The cell of a point. A point on the far edge of an area that is a whole number of cells
    /// wide would fall one cell past the grid; it is kept in the last cell.
    /// </summary>
    protected virtual GridIndex GetGridIndex(float x, float y) =>
        new(Math.Clamp((int)MathF.Floor(x / gridSize_), 0, gridWidth_ - 1),
            Math.Clamp((int)MathF.Floor(y / gridSize_), 0, gridHeight_ - 1));

    protected virtual int GetSearchGridNum() => 5;

    private static float Vector2Distance(T a, T b) => System.Numerics.Vector2.Distance(a.position, b.position);

    private float NextFloat() => (float)random.NextDouble();

    /// <summary>A cell coordinate of the grid.</summary>
    public struct GridIndex
    {
        public int x;
        public int y;

        public GridIndex(int x, int y)
        {
            this.x = x;
            this.y = y;
        }
    }
}
