using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering.Cameras;

/// <summary>A headless runtime with a 200 x 100 screen and an empty camera registry; helpers to place cameras.</summary>
internal sealed class CameraScene : IDisposable
{
    public CameraScene()
    {
        Host = new HeadlessHost();
        Camera.ResetRegistryForTests();
        Screen.SetSize(200, 100);
    }

    public HeadlessHost Host { get; }

    /// <summary>A camera on a new object at <paramref name="position"/> turned by <paramref name="euler"/> degrees.</summary>
    public static Camera Make(string name, Vector3 position = default, Vector3 euler = default, string? tag = null)
    {
        var go = new GameObject(name);
        if (tag is not null)
            go.tag = tag;
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        Host.Dispose();
        Camera.ResetRegistryForTests();
        Screen.ResetForTests();
    }
}
