using System.Numerics;

namespace Engine;

/// <summary>
/// A component that can refuse a pointer ray cast at a screen point, for the graphics on its object and below (canvas
/// groups, masks, hit-test filters). Main thread.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False when a hit at <paramref name="sp"/> (screen pixels) must not count.</summary>
    bool IsRaycastLocationValid(Vector2 sp, IUICamera? eventCamera);
}
