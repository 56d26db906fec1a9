using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>Glues its object to a target after every frame update: an offset in the target's space and a turn on top of its rotation.</summary>
public sealed class FollowConstraint : MonoBehaviour
{
    public Transform? target;

    /// <summary>Position offset in the target's space.</summary>
    public Vector3 offset;

    /// <summary>Euler angles in degrees applied after the target's rotation.</summary>
    public Vector3 rotation;

    protected override void LateUpdate()
    {
        if (target == null)
            return;
        var targetRotation = target.rotation;
        transform.rotation = targetRotation * Quaternion.Euler(rotation);
        transform.position = target.position + Vector3.Transform(offset, targetRotation);
    }
}
