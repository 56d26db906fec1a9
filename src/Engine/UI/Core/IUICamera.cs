using System.Numerics;

namespace Engine;

/// <summary>
/// What the UI system needs of a camera: screen and world conversions, its viewport and clip planes, and its place in
/// the scene. The engine's camera component implements it, so canvases, raycasters and the rect transform helpers take
/// a camera through this contract. Screen positions are pixels, origin bottom-left. Main thread.
/// </summary>
public interface IUICamera
{
    /// <summary>The camera's transform; the canvas of a screen-space camera canvas faces along its forward axis.</summary>
    Transform transform { get; }

    /// <summary>Enabled, on an object active in the hierarchy.</summary>
    bool isActiveAndEnabled { get; }

    /// <summary>The viewport in screen pixels.</summary>
    Rect pixelRect { get; }

    bool orthographic { get; }

    /// <summary>Half the viewport height in world units, for orthographic cameras.</summary>
    float orthographicSize { get; }

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    float fieldOfView { get; }

    float nearClipPlane { get; }

    float farClipPlane { get; }

    /// <summary>Draw order among cameras; higher draws later.</summary>
    float depth { get; }

    /// <summary>Layers the camera sees.</summary>
    int cullingMask { get; }

    int targetDisplay { get; }

    /// <summary>A world point to screen pixels (z is the distance in front of the camera).</summary>
    Vector3 WorldToScreenPoint(Vector3 position);

    /// <summary>The ray from the camera through a screen point.</summary>
    Ray ScreenPointToRay(Vector3 position);
}
