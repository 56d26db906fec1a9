using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>A curve in world space over a parameter from 0 to 1. Main thread.</summary>
public abstract class Spline : MonoBehaviour
{
    /// <summary>Raised after every edit of the curve.</summary>
    public abstract event Action? ChangedEvent;

    public abstract Vector3 GetPoint(float t);

    public abstract Vector3 GetVelocity(float t);

    public abstract Vector3 GetDirection(float t);
}
