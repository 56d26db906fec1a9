using System.Numerics;
using Engine;
using Debug = Engine.Debug;

namespace Tev.Rendering.SRP;

/// <summary>
/// The frame's cameras: which is the main, UI and scene camera, the camera being rendered, and its render size
/// after the tier's percentage, the adaptive scale and the short-side limit. Main thread.
/// </summary>
public static partial class Cameras
{
    public static int s_defaultWidth = 1334;
    public static int s_defaultHeight = 768;
    public static int s_cameraWidth = 1334;
    public static int s_cameraHeight = 768;
    public static int s_mainCameraWidth = 1334;
    public static int s_mainCameraHeight = 768;
    public static int s_uiCameraWidth = 1334;
    public static int s_uiCameraHeight = 768;

    /// <summary>Cap on the short side of the render size in pixels; 0 or less means none.</summary>
    public static int s_mainCameraResolutionLimit;

    public static int s_uiCameraResolutionLimit;

    public static Vector3 s_cameraPosition;

    /// <summary>Whether culling uses <see cref="s_cameraCullingPosition"/> instead of the camera's position.</summary>
    public static bool s_isOverride;

    public static Vector3 s_cameraCullingPosition;

    private static Camera? s_mainCamera;
    private static Camera? s_uiCamera;
    private static Camera? s_sceneCamera;
    private static Camera? s_currentCamera;
    private static Camera[]? s_activeCameras;

    /// <summary>The frame's main camera while it exists, else the engine's main camera, else none.</summary>
    public static Camera? mainCamera => Engine.Object.IsAlive(s_mainCamera) ? s_mainCamera : Camera.main;

    /// <summary>The frame's UI camera while it exists, else the first enabled camera tagged "UICamera".</summary>
    public static Camera? uiCamera => Engine.Object.IsAlive(s_uiCamera) ? s_uiCamera : GetCameraInTag(CameraTag.UICamera);

    /// <summary>The editor's scene camera; the game has none.</summary>
    public static Camera? sceneCamera => Engine.Object.IsAlive(s_sceneCamera) ? s_sceneCamera : null;

    public static Camera? currentCamera => s_currentCamera;

    /// <summary>The cameras of the current frame.</summary>
    public static Camera[]? activeCameras => s_activeCameras;

    /// <summary>The kind of a camera from its object's tag; anything else and a missing camera are untagged.</summary>
    public static CameraTag GetCameraTag(Camera? camera)
    {
        if (!Engine.Object.IsAlive(camera))
            return CameraTag.Untagged;
        var go = camera.gameObject;
        return go.CompareTag("MainCamera") ? CameraTag.MainCamera
            : go.CompareTag("UICamera") ? CameraTag.UICamera
            : go.CompareTag("Loading") ? CameraTag.Loading
            : go.CompareTag("CGCamera") ? CameraTag.CGCamera
            : CameraTag.Untagged;
    }

    /// <summary>The first enabled camera of the kind among all cameras, or none.</summary>
    public static Camera? GetCameraInTag(CameraTag tag)
    {
        foreach (var camera in Camera.allCameras)
        {
            if (camera.enabled && GetCameraTag(camera) == tag)
                return camera;
        }
        return null;
    }

    /// <summary>Classifies the frame's cameras, once per frame before any renders; a later camera of a kind wins.</summary>
    public static void SetCameras(Camera[] cameras)
    {
        s_mainCamera = null;
        s_uiCamera = null;
        s_currentCamera = null;
        s_cameraWidth = s_defaultWidth;
        s_cameraHeight = s_defaultHeight;
        s_activeCameras = cameras;
        var mains = 0;
        foreach (var camera in cameras)
        {
            switch (GetCameraTag(camera))
            {
                case CameraTag.SceneCamera:
                    s_sceneCamera = camera;
                    break;
                case CameraTag.UICamera:
                    s_uiCamera = camera;
                    break;
                case CameraTag.MainCamera:
                    s_mainCamera = camera;
                    mains++;
                    break;
            }
        }
        if (mains > 1)
            Debug.LogError("[Camers] SetCameras, 管线不支持多个MainCamera");
    }

    /// <summary>Where culling measures from: the override position when the override is on, else the current camera's position.</summary>
    public static Vector3 cameraCullingPosition => s_isOverride ? s_cameraCullingPosition : s_cameraPosition;

    /// <summary>The override position when the override is on, else the camera's world position.</summary>
    public static Vector3 GetCameraCullingPosition(Camera camera) => s_isOverride ? s_cameraCullingPosition : camera.transform.position;

    /// <summary>Makes the context's camera current: its render size and position.</summary>
    public static void SetCurrentCamera(PipelineContext context)
    {
        s_currentCamera = context.camera;
        CalcCameraSize(context);
        if (context.camera is { } camera)
            s_cameraPosition = camera.transform.position;
        if (context.isMainCamera)
        {
            s_mainCameraWidth = s_cameraWidth;
            s_mainCameraHeight = s_cameraHeight;
        }
        else if (context.isUIcamera)
        {
            s_uiCameraWidth = s_cameraWidth;
            s_uiCameraHeight = s_cameraHeight;
        }
    }

    /// <summary>
    /// The current camera's render size: its pixel size times the percentage (and, for the main camera, the adaptive
    /// scale), then the short side capped at the limit with the aspect ratio kept.
    /// </summary>
    public static void CalcCameraSize(PipelineContext context)
    {
        var camera = context.camera;
        if (camera is null)
            return;
        int limit;
        float percentage;
        if (context.isUIcamera)
        {
            limit = s_uiCameraResolutionLimit;
            percentage = (float)(context.quality?.uiCameraResolution ?? RtDimensionSize.Full);
        }
        else if (context.isEditModeCamera)
        {
            limit = 0;
            percentage = 100f;
        }
        else
        {
            limit = s_mainCameraResolutionLimit;
            percentage = SRPQualityManager.Instance.GetMainCameraResolutionScale(context);
        }
        var scale = percentage * 0.01f;
        if (context.isMainCamera)
            scale *= SRPQualityManager.Instance.GetResolutionScale();
        var width = (int)(scale * camera.pixelWidth);
        var height = (int)(scale * camera.pixelHeight);
        if (limit > 0)
        {
            if (width > height)
            {
                if (height > limit)
                {
                    width = (int)((float)width / height * limit);
                    height = limit;
                }
            }
            else if (width > limit)
            {
                height = (int)((float)height / width * limit);
                width = limit;
            }
        }
        s_cameraWidth = width;
        s_cameraHeight = height;
    }
}
