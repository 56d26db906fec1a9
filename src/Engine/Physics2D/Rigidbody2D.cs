using System.Numerics;

namespace Engine;

/// <summary>
/// Marks an object's 2D colliders as a body, so triggers notice them. There are no 2D forces: bodies go where their
/// transforms are put. Main thread.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField]
    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>False: the body and its colliders take no part in trigger notices.</summary>
    [SerializeField]
    public bool simulated { get; set; } = true;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>The transform's x/y position.</summary>
    public Vector2 position
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    /// <summary>Moves the body (its transform) to <paramref name="target"/> at once.</summary>
    public void MovePosition(Vector2 target) => position = target;
}
