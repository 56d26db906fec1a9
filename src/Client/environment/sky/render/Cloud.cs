using System.Numerics;
using Engine;

/// <summary>
/// A cloud layer on a dome mesh, queued for drawing every frame at the origin for every camera, without shadows or
/// light probes. Main thread.
/// </summary>
public sealed class Cloud : MonoBehaviour
{
    public GameObject? SkyDome;
    public Shader? CloudShader;
    public Texture2D? CloudTexture;
    public int CloudTextureTiling = 1;
    public float AlphaSaturation = 1.5f;
    public float RotateSpeed = 0.5f;
    public Color SkyColor = new(1f, 1f, 1f, 1f);
    public bool EnableLightColor;
    public Color LightColor = new(0.8f, 1f, 1f, 1f);
    public float LightStep = 0.002f;
    public float LightStrength = 0.4f;
    public Transform? LightTransform;
    /// <summary>Kept for scripts; the layer is drawn on layer 0.</summary>
    public int DrawLayer;

    private Mesh? _mesh;
    private Material? _material;

    /// <summary>The built material (tests).</summary>
    internal Material? BuiltMaterial => _material;

    protected override void OnEnable() => Prepare();

    protected override void Update()
    {
        if (_mesh is null || _material is null)
            return;
        UpdateMaterial();
        Graphics.DrawMesh(_mesh, Vector3.Zero, Quaternion.Identity, _material, 0, null, 0, null, false, false, false);
    }

    protected override void OnDisable()
    {
        if (_material is null)
            return;
        DestroyImmediate(_material);
        _material = null;
    }

    /// <summary>After scripts changed the settings while enabled: a material of another shader or texture is made again.</summary>
    public void OnValidate()
    {
        if (!isActiveAndEnabled)
            return;
        if (_material is not null && (_material.shader != CloudShader || _material.mainTexture != CloudTexture))
        {
            DestroyImmediate(_material);
            _material = null;
        }
        Prepare();
    }

    private void Prepare()
    {
        if (SkyDomeMesh.TryInit(SkyDome, ref _mesh) && InitMaterial())
            UpdateMaterial();
    }

    private bool InitMaterial()
    {
        if (_material is not null)
            return true;
        if (CloudShader is null || CloudTexture is null)
            return false;
        _material = new Material(CloudShader) { name = "Cloud", hideFlags = HideFlags.DontSave, mainTexture = CloudTexture };
        return true;
    }

    private void UpdateMaterial()
    {
        var m = _material!;
        m.SetInteger("_TexTiling", CloudTextureTiling);
        m.SetFloat("_AlphaSaturation", AlphaSaturation);
        m.SetFloat("_RotateSpeed", RotateSpeed);
        m.SetColor("_SkyColor", SkyColor);
        if (!EnableLightColor)
        {
            m.DisableKeyword("LIGHT_COLOR");
            return;
        }
        m.EnableKeyword("LIGHT_COLOR");
        m.SetColor("_LightColor", LightColor);
        m.SetFloat("_LightStep", LightStep);
        m.SetFloat("_LightStrength", LightStrength);
        if (LightTransform is not null)
            m.SetVector("_LightDir", new Vector4(-LightTransform.forward, 0f));
    }
}
