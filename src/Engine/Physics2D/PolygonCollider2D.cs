using System.Numerics;

namespace Engine;

/// <summary>
/// One or more closed paths of local x/y points; a point is inside when it is inside an odd number of paths (so inner
/// paths cut holes). Main thread.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[][] paths = [[new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]];

    /// <summary>The points of path 0 (a copy); setting replaces path 0.</summary>
    [SerializeField]
    public Vector2[] points
    {
        get => pathCount > 0 ? GetPath(0) : [];
        set => SetPath(0, value);
    }

    /// <summary>How many paths there are; setting it adds empty paths or drops the last ones.</summary>
    public int pathCount
    {
        get => paths.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            var old = paths.Length;
            Array.Resize(ref paths, value);
            for (var i = old; i < value; i++)
                paths[i] = [];
        }
    }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index)
    {
        if ((uint)index >= (uint)paths.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"Path {index} does not exist; there are {paths.Length}.");
        return (Vector2[])paths[index].Clone();
    }

    /// <summary>Replaces path <paramref name="index"/> (adding paths up to it when needed) with a copy of <paramref name="path"/>.</summary>
    public void SetPath(int index, Vector2[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= paths.Length)
            pathCount = index + 1;
        paths[index] = (Vector2[])path.Clone();
    }

    internal override void FillWorldShape(Shape2D shape)
    {
        foreach (var path in paths)
        {
            if (path.Length < 3)
                continue;
            var world = shape.AddPath(path.Length);
            for (var i = 0; i < path.Length; i++)
                world[i] = ToWorld(path[i]);
        }
        shape.Close();
    }
}
