using Engine.Hosting;

namespace Engine;

public sealed partial class Camera
{
    // Enabled cameras on active objects (the current runtime's RendererTable.cameras), kept sorted by depth then
    // creation (instance id) when read.
    private static List<Camera> enabledCameras => EngineState.Current.Renderers.cameras;

    private static ref bool registryUnsorted => ref EngineState.Current.Renderers.camerasUnsorted;

    internal bool registered;

    /// <summary>Called on every camera just before it is culled. Exceptions from a handler are logged and skipped.</summary>
    public static CameraCallback? onPreCull;

    /// <summary>Called on every camera just before it renders. Exceptions from a handler are logged and skipped.</summary>
    public static CameraCallback? onPreRender;

    /// <summary>Called on every camera just after it rendered. Exceptions from a handler are logged and skipped.</summary>
    public static CameraCallback? onPostRender;

    /// <summary>
    /// The first enabled camera, in <see cref="allCameras"/> order (lowest depth first), whose object is tagged
    /// "MainCamera"; null when there is none.
    /// </summary>
    public static Camera? main
    {
        get
        {
            SortRegistry();
            foreach (var camera in enabledCameras)
            {
                if (camera.AttachedGameObject is { } go && go.CompareTag(MainCameraTag))
                    return camera;
            }
            return null;
        }
    }

    /// <summary>The camera being rendered right now; null outside a camera's render. Set by the render context.</summary>
    public static Camera? current
    {
        get => EngineState.Current.Renderers.currentCamera;
        internal set => EngineState.Current.Renderers.currentCamera = value;
    }

    /// <summary>
    /// The enabled cameras on active objects ordered by depth, then by creation. A new array on every read; use
    /// <see cref="GetAllCameras"/> to avoid the allocation.
    /// </summary>
    public static Camera[] allCameras
    {
        get
        {
            SortRegistry();
            return enabledCameras.ToArray();
        }
    }

    /// <summary>How many cameras <see cref="allCameras"/> holds.</summary>
    public static int allCamerasCount => enabledCameras.Count;

    /// <summary>
    /// Copies <see cref="allCameras"/> into <paramref name="into"/> (as many as fit) without allocating; returns how many
    /// were copied.
    /// </summary>
    public static int GetAllCameras(Camera[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        SortRegistry();
        var count = Math.Min(into.Length, enabledCameras.Count);
        for (var i = 0; i < count; i++)
            into[i] = enabledCameras[i];
        return count;
    }

    /// <summary>The <paramref name="index"/>-th camera of <see cref="allCameras"/>, without allocating. For the render context.</summary>
    internal static Camera GetSortedCamera(int index)
    {
        SortRegistry();
        return enabledCameras[index];
    }

    /// <summary>Runs <see cref="onPreCull"/> for a camera; a failing handler is logged and the rest still run.</summary>
    internal static void RaisePreCull(Camera camera) => Raise(onPreCull, camera, nameof(onPreCull));

    /// <summary>Runs <see cref="onPreRender"/> for a camera; a failing handler is logged and the rest still run.</summary>
    internal static void RaisePreRender(Camera camera) => Raise(onPreRender, camera, nameof(onPreRender));

    /// <summary>Runs <see cref="onPostRender"/> for a camera; a failing handler is logged and the rest still run.</summary>
    internal static void RaisePostRender(Camera camera) => Raise(onPostRender, camera, nameof(onPostRender));

    /// <summary>Tests: forgets every registered camera, the current camera and the hooks.</summary>
    internal static void ResetRegistryForTests()
    {
        EngineState.Current.Renderers.ForgetCameras();
        onPreCull = null;
        onPreRender = null;
        onPostRender = null;
    }

    private static void Raise(CameraCallback? handlers, Camera camera, string hook)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((CameraCallback)handler)(camera);
            }
            catch (Exception e)
            {
                Debug.LogError($"[Camera] {hook} handler failed: {e}");
            }
        }
    }

    private static void RegisterCamera(Camera camera)
    {
        if (camera.registered)
            return;
        camera.registered = true;
        enabledCameras.Add(camera);
        registryUnsorted = true;
    }

    private static void UnregisterCamera(Camera camera)
    {
        if (!camera.registered)
            return;
        camera.registered = false;
        // Removing keeps the rest in order, so the list stays sorted.
        enabledCameras.Remove(camera);
    }

    private void MarkRegistryUnsorted()
    {
        if (registered)
            registryUnsorted = true;
    }

    private static void SortRegistry()
    {
        if (!registryUnsorted)
            return;
        registryUnsorted = false;
        enabledCameras.Sort(CompareDrawOrder);
    }

    private static int CompareDrawOrder(Camera a, Camera b)
    {
        var byDepth = a.depthValue.CompareTo(b.depthValue);
        return byDepth != 0 ? byDepth : a.GetInstanceID().CompareTo(b.GetInstanceID());
    }
}
