using System.Numerics;
using Engine;

/// <summary>Pins the object's world rotation to a yaw taken from its parent's rotation, every frame. Main thread.</summary>
public sealed class LockRotation : MonoBehaviour
{
    private Transform? parentTransform;
    private float offY;

    public void SetParentTransform(Transform? transform) => parentTransform = transform;

    public void SetOffY(float y) => offY = y;

    protected override void Update()
    {
        if (parentTransform is null || !IsAlive(parentTransform))
            return;
        // The quaternion's y component stands in for the yaw, as the rig that uses this expects.
        transform.rotation = Quaternion.Euler(0f, offY - parentTransform.rotation.Y, 0f);
    }
}
