using System.Numerics;
using Engine;

/// <summary>Follows a target after all frame updates, at an offset in the target's axes and a rotation relative to it. Main thread.</summary>
public class AttachTransform : MonoBehaviour
{
    public Transform? target;

    /// <summary>In the target's local axes.</summary>
    public Vector3 offset;

    /// <summary>Euler angles in degrees, relative to the target.</summary>
    public Vector3 rotation;

    protected override void LateUpdate()
    {
        if (!IsAlive(target))
            return;
        var targetRotation = target.rotation;
        transform.rotation = targetRotation * Quaternion.Euler(rotation.X, rotation.Y, rotation.Z);
        transform.position = target.position + Vector3.Transform(offset, targetRotation);
    }
}
