using Engine;
using Plane = Engine.Plane;

namespace Vorlune;

/// <summary>
/// Runs <see cref="CullingManager"/>'s pass for the camera on its object: hides before the camera culls, shows again
/// after it has rendered. Main thread, inside the engine's per-camera rendering.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class CullingCamera : MonoBehaviour
{
    private readonly Plane[] planes = new Plane[6];
    private readonly Camera.CameraCallback onPreCull;
    private readonly Camera.CameraCallback onPostRender;
    private Camera? cullCamera;
    private bool culled;

    public CullingCamera()
    {
        onPreCull = OnCameraPreCull;
        onPostRender = OnCameraPostRender;
    }

    protected override void Awake() => cullCamera = GetComponent<Camera>();

    protected override void OnEnable()
    {
        Camera.onPreCull += onPreCull;
        Camera.onPostRender += onPostRender;
    }

    protected override void OnDisable()
    {
        Camera.onPreCull -= onPreCull;
        Camera.onPostRender -= onPostRender;
        // Switched off between the two notices: nothing else would show the hidden renderers again.
        Restore();
    }

    private void OnCameraPreCull(Camera camera)
    {
        if (!ReferenceEquals(camera, cullCamera))
            return;
        GeometryUtilityHelper.ExtractPlanes(planes, camera);
        CullingManager.Instance.CullingRenderers(planes);
        culled = true;
    }

    private void OnCameraPostRender(Camera camera)
    {
        if (ReferenceEquals(camera, cullCamera))
            Restore();
    }

    private void Restore()
    {
        if (!culled)
            return;
        culled = false;
        CullingManager.Instance.RestoreRenderers();
    }
}
