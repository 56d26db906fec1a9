using System.Numerics;
using Engine;

/// <summary>
/// The moon: once a main camera exists, turns its light and places the moon object within the camera's far plane.
/// Main thread.
/// </summary>
public sealed class QZMoon : MonoBehaviour
{
    // Where the moon sits when the camera sees that far.
    private const float MoonDistance = 2000f;

    public Light? m_MoonLight;
    public int MoonAngle = -10;
    public GameObject? m_CreatedMoon;
    public Material? m_MoonPhaseMaterial;
    public Color MoonPhaseColor = new(1f, 1f, 1f, 1f);
    public bool bCreatedMoon;

    private Renderer? m_MoonRenderer;
    private Transform? m_MoonTransform;

    protected override void OnEnable() => bCreatedMoon = false;

    protected override void Update()
    {
        if (bCreatedMoon || Camera.main is null)
            return;
        CreateMoon();
        bCreatedMoon = true;
    }

    public void CreateMoon()
    {
        m_MoonLight = GetComponent<Light>();
        if (m_MoonLight is not null)
            m_MoonLight.transform.localEulerAngles = new Vector3(-180f, MoonAngle, 0f);
        if (m_CreatedMoon is not null)
        {
            m_MoonRenderer = m_CreatedMoon.GetComponent<Renderer>();
            m_MoonTransform = m_CreatedMoon.transform;
        }
        m_MoonPhaseMaterial?.SetColor("_MoonColor", MoonPhaseColor);
        var camera = Camera.main;
        if (camera is null || m_MoonTransform is null)
            return;
        var far = camera.farClipPlane;
        if (far < MoonDistance)
        {
            Debug.Log("far " + far);
            m_MoonTransform.localPosition = new Vector3(0f, 0f, far);
            m_MoonTransform.localEulerAngles = new Vector3(90f, 0f, 0f);
        }
        else
        {
            m_MoonTransform.localPosition = new Vector3(0f, 0f, -MoonDistance);
        }
    }

    /// <summary>The moon's renderer, once created (tests).</summary>
    internal Renderer? MoonRenderer => m_MoonRenderer;
}
