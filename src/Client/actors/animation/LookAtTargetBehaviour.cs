using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>Turns its object to face a target (world up) after every frame update; the aim components share it.</summary>
public abstract class LookAtTargetBehaviour : MonoBehaviour
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target != null)
            transform.LookAt(target, Vector3.UnitY);
    }
}
