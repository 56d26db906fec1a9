using System.Numerics;

namespace Engine;

/// <summary>A circle around <see cref="Collider2D.offset"/>; its radius scales with the larger of the transform's x and y scale. Main thread.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField]
    public float radius { get; set; } = 0.5f;

    internal override void FillWorldShape(Shape2D shape)
    {
        var m = transform.localToWorldMatrix;
        var scale = MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        shape.SetCircle(ToWorld(Vector2.Zero), MathF.Abs(radius) * scale);
    }
}
