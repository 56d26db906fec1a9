using System.Numerics;
using Engine;

/// <summary>
/// The sun: drives its day-night profile, shines along the computed sun direction and sits, with its sun-disc sphere,
/// on a sphere around the main camera sized by the camera's far plane. Main thread.
/// </summary>
public sealed class QZSunObject : QZCelestialObject
{
    public float RotateYDegrees;
    public Material? material;
    public QZDayNightCycleProfile? dayNightProfile;
    /// <summary>Set: the profile's time is <see cref="hour"/> every frame.</summary>
    public bool Auto = true;
    public float hour = 12f;
    public Light? light;
    public Color TintColor = new(1f, 1f, 1f, 1f);
    public float TintIntensity = 1f;
    public Vector3 sunOffetControl;

    public MeshFilter? meshFilter { get; private set; }

    /// <summary>The profile's time of day, seconds since local midnight (0 without a profile).</summary>
    public float TimeOfDay
    {
        get => dayNightProfile is null ? 0f : dayNightProfile.TimeOfDay;
        set
        {
            if (dayNightProfile is not null)
                dayNightProfile.TimeOfDay = value;
        }
    }

    protected override void Awake()
    {
        meshFilter = GetComponent<MeshFilter>();
        OnUpdate();
    }

    protected override void Update() => OnUpdate();

    /// <summary>One step: the disc mesh and light when missing, the profile's time and sun, the placement around the camera.</summary>
    public void OnUpdate()
    {
        if (meshFilter is not null && meshFilter.sharedMesh is null)
            meshFilter.sharedMesh = QZCreateMesh.Create("Sun", 1, UVMode.Sphere);
        if (light is null)
            light = GetComponent<Light>();
        if (Auto && dayNightProfile is not null)
        {
            dayNightProfile.TimeOfDay = hour * 60f * 60f;
            dayNightProfile.UpdateFromProfile(true);
        }
        var camera = Camera.main;
        if (dayNightProfile is not null && camera is not null)
            dayNightProfile.SetSkySphereScalesAndPositions(camera, sunOffetControl);
    }
}
