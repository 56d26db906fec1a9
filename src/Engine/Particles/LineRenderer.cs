using System.Numerics;

namespace Engine;

/// <summary>
/// A camera-facing ribbon through the points scripts set, in world space or in the object's space; width and colour
/// run from the first point (0) to the last (1); <see cref="loop"/> closes it back to the first. Main thread.
/// </summary>
public sealed class LineRenderer : RibbonRenderer
{
    [SerializeField]
    private List<Vector3> positions = [Vector3.Zero, new Vector3(0f, 0f, 1f)];
    private bool worldSpace = true;
    private bool closed;

    public LineRenderer()
        : base("Line")
    {
    }

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int positionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            if (value < positions.Count)
                positions.RemoveRange(value, positions.Count - value);
            while (positions.Count < value)
                positions.Add(Vector3.Zero);
            Changed();
        }
    }

    private protected override int StoredCount => positions.Count;

    /// <summary>On: the points are world positions; off: positions in the object's space.</summary>
    [SerializeField]
    public bool useWorldSpace
    {
        get => worldSpace;
        set
        {
            worldSpace = value;
            Changed();
        }
    }

    /// <summary>Joins the last point back to the first.</summary>
    [SerializeField]
    public bool loop
    {
        get => closed;
        set
        {
            closed = value;
            Changed();
        }
    }

    /// <summary>Sets point <paramref name="index"/>; an index outside 0 … positionCount − 1 is an error and changes nothing.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positions.Count)
        {
            Debug.LogError($"[LineRenderer] '{name}': SetPosition index {index} is outside the {positions.Count} points");
            return;
        }
        positions[index] = position;
        Changed();
    }

    /// <summary>Replaces the points; the count becomes the array's length.</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        positions.Clear();
        positions.AddRange(points);
        Changed();
    }

    public override Vector3 GetPosition(int index) => (uint)index < (uint)positions.Count ? positions[index] : Vector3.Zero;

    private protected override int WorldPoints(ref Vector3[] points, ref float[] along)
    {
        var n = positions.Count;
        if (n < 2)
            return n;
        var total = n + (closed ? 1 : 0);
        Reserve(ref points, ref along, total);
        var toWorld = worldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        for (var i = 0; i < total; i++)
        {
            var p = positions[i % n];
            points[i] = worldSpace ? p : Vector3.Transform(p, toWorld);
            along[i] = i / (float)(total - 1);
        }
        return total;
    }
}
