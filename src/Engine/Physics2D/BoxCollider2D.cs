using System.Numerics;

namespace Engine;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>, turned and scaled with the transform. Main thread.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField]
    public Vector2 size { get; set; } = Vector2.One;

    internal override void FillWorldShape(Shape2D shape)
    {
        var h = size * 0.5f;
        var path = shape.AddPath(4);
        path[0] = ToWorld(new Vector2(-h.X, -h.Y));
        path[1] = ToWorld(new Vector2(h.X, -h.Y));
        path[2] = ToWorld(new Vector2(h.X, h.Y));
        path[3] = ToWorld(new Vector2(-h.X, h.Y));
        shape.Close();
    }
}
