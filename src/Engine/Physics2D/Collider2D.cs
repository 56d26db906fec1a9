using System.Numerics;

namespace Engine;

/// <summary>
/// A flat shape in the x/y plane of its transform (UI objects included). Enabled colliders on active objects are in the
/// 2D world: <see cref="Physics2D.OverlapPoint(Vector2, int)"/> finds them, and each fixed step a trigger overlapping a
/// collider with a <see cref="Rigidbody2D"/> raises OnTriggerEnter2D/OnTriggerExit2D on both objects. Main thread.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Place in the 2D world's list, -1 while not in it.</summary>
    internal int worldSlot = -1;

    [SerializeField]
    public bool isTrigger { get; set; }

    /// <summary>Shift of the shape from the transform's origin, in local units.</summary>
    [SerializeField]
    public Vector2 offset { get; set; }

    /// <summary>The body on this object or above it, if any.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>The world box of the shape (z of the transform, no depth).</summary>
    public Bounds bounds
    {
        get
        {
            var shape = Shape2D.Rent();
            try
            {
                FillWorldShape(shape);
                var b = new Bounds();
                var z = transform.position.Z;
                b.SetMinMax(new Vector3(shape.Min, z), new Vector3(shape.Max, z));
                return b;
            }
            finally
            {
                Shape2D.Return(shape);
            }
        }
    }

    /// <summary>True when the world point lies inside the shape (on its edge counts for circles, not reliably for polygons).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var shape = Shape2D.Rent();
        try
        {
            FillWorldShape(shape);
            return shape.Contains(point);
        }
        finally
        {
            Shape2D.Return(shape);
        }
    }

    internal override void EngineOnEnable() => Physics2DWorld.Add(this);

    internal override void EngineOnDisable() => Physics2DWorld.Remove(this);

    internal override void EngineOnTeardown() => Physics2DWorld.Remove(this);

    /// <summary>Writes the shape in world x/y into <paramref name="shape"/>.</summary>
    internal abstract void FillWorldShape(Shape2D shape);

    /// <summary>A local x/y point in world x/y.</summary>
    protected Vector2 ToWorld(Vector2 local)
    {
        var w = transform.TransformPoint(new Vector3(local + offset, 0f));
        return new Vector2(w.X, w.Y);
    }
}
