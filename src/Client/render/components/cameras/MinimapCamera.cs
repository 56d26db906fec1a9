using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// The minimap's top-down orthographic camera: it fixes the map's world square when it is created and converts between
/// world positions and map coordinates (centre (0, 0), edges at ±0.5, x scaled by the texture's height over width).
/// Main thread.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class MinimapCamera : MonoBehaviour
{
    private static readonly Logger logger = LogSystem.GetLogger("MinimapCamera");

    private static MinimapCamera? instance;

    [SerializeField]
    private Texture2D? mapTexture;

    [SerializeField]
    private int mapTextureWidth = 512;

    [SerializeField]
    private int mapTextureHeight = 512;

    /// <summary>Rotation of the map about the vertical axis in degrees; taken from the object at start when left 0.</summary>
    public float snapEulerAnglesY;

    private Vector3 cameraEulerAngles;
    private Camera? mapCamera;
    private Vector2 cameraOrigin;
    private float cameraOrthSize;
    private float cameraOrthRadio;

    /// <summary>The live map camera, or null.</summary>
    public static MinimapCamera? Instance => instance;

    public Texture2D? MapTexture
    {
        get => mapTexture;
        set => mapTexture = value;
    }

    public int MapTextureWidth => mapTextureWidth;

    public int MapTextureHeight => mapTextureHeight;

    /// <summary>The object's rotation at start in degrees, each angle in [0, 360).</summary>
    public Vector3 CameraEulerAngles => cameraEulerAngles;

    /// <summary>Sets the texture size the ratio comes from; takes effect at the next set-up (tests, tools).</summary>
    public void SetMapTextureSize(int width, int height)
    {
        mapTextureWidth = width;
        mapTextureHeight = height;
    }

    protected override void Awake() => Setup();

    /// <summary>Fixes the map area from the camera as it stands now. A failure is logged and leaves what was set before it.</summary>
    public void Setup()
    {
        // The map camera is optional scenery: a broken one must not stop the scene that holds it.
        try
        {
            instance = this;
            mapCamera = GetComponent<Camera>() ?? throw new InvalidOperationException($"'{name}' has no camera.");
            mapCamera.enabled = false;
            cameraOrthSize = mapCamera.orthographicSize;
            cameraOrthRadio = (float)mapTextureHeight / mapTextureWidth;
            var position = transform.position;
            cameraOrigin = new Vector2(position.X - cameraOrthSize, position.Z - cameraOrthSize);
            var euler = transform.eulerAngles;
            if (Application.isPlaying && snapEulerAnglesY == 0f)
                snapEulerAnglesY = FullTurn(euler.Y);
            cameraEulerAngles = new Vector3(FullTurn(euler.X), FullTurn(euler.Y), FullTurn(euler.Z));
        }
        catch (Exception e)
        {
            logger.LogDebug(e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The map coordinate of world position <paramref name="pos"/>.</summary>
    public Vector2 TransformWorldToUV(Vector3 pos)
    {
        var side = 2f * cameraOrthSize;
        var v = new Vector3((pos.X - cameraOrigin.X) / side - 0.5f, pos.Y, (pos.Z - cameraOrigin.Y) / side - 0.5f);
        v = Vector3.Transform(v, Quaternion.Euler(0f, -snapEulerAnglesY, 0f));
        return new Vector2(v.X * cameraOrthRadio, v.Z);
    }

    /// <summary>The world position (height 0) of map coordinate <paramref name="uv"/>.</summary>
    public Vector3 TransformUVToWorld(Vector2 uv)
    {
        var v = Vector3.Transform(new Vector3(uv.X / cameraOrthRadio, 0f, uv.Y), Quaternion.Euler(0f, snapEulerAnglesY, 0f));
        return new Vector3(cameraOrigin.X + cameraOrthSize * (v.X + 0.5f) * 2f, v.Y, cameraOrigin.Y + cameraOrthSize * (v.Z + 0.5f) * 2f);
    }

    private static float FullTurn(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f)
            a += 360f;
        return a >= 360f ? 0f : a;
    }
}
