using System.Numerics;

namespace Engine.Rendering;

/// <summary>How draw renderers sorts: the criteria and the camera the distances are measured from.</summary>
public struct SortingSettings
{
    public SortingCriteria criteria;

    public DistanceMetric distanceMetric;

    /// <summary>Where distances are measured from.</summary>
    public Vector3 cameraPosition;

    /// <summary>The view the depths of <see cref="DistanceMetric.Orthographic"/> are taken in.</summary>
    public Matrix4x4 worldToCameraMatrix;

    /// <summary>The axis of <see cref="DistanceMetric.CustomAxis"/>.</summary>
    public Vector3 customAxis;

    /// <summary>Sorting from the camera's position and view (orthographic cameras measure depth), criteria none.</summary>
    public SortingSettings(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        criteria = SortingCriteria.None;
        distanceMetric = camera.orthographic ? DistanceMetric.Orthographic : DistanceMetric.Perspective;
        cameraPosition = camera.transform.position;
        worldToCameraMatrix = camera.worldToCameraMatrix;
        customAxis = Vector3.UnitZ;
    }

    /// <summary>The sort distance of a point: larger is farther.</summary>
    internal readonly float Distance(Vector3 point) => distanceMetric switch
    {
        DistanceMetric.Orthographic => Vector3.Transform(point, worldToCameraMatrix).Z,
        DistanceMetric.CustomAxis => Vector3.Dot(point, customAxis),
        _ => Vector3.DistanceSquared(point, cameraPosition),
    };
}
