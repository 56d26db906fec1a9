using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

/// <summary>
/// A textured background dome (or an engine sky material) in the pipeline's sky slot. It takes the slot only once its
/// mesh and material are ready, or it has <see cref="skyboxMaterial"/>. Scripts can swap the scene's fog and the shown
/// texture for a while (<see cref="ChangeSceneAtmosphere"/>) and put them back. Main thread.
/// </summary>
public sealed partial class BackgroundDome : MonoBehaviour, ISkybox
{
    public const string ENABLE_HEIGHT_FOG = "ENABLE_HEIGHT_FOG";

    public GameObject? SkyDome;
    public Shader? Shader;
    public Texture2D? texture;
    public Vector4 MainTexST = new(1f, 1f, 0f, 0f);
    public bool enableHeightFog;
    /// <summary>Kept for scripts; the dome always draws in the pipeline's sky step.</summary>
    public int DrawLayer;
    public Texture2D? preTexture;
    public Material? skyboxMaterial;
    public Color oldFogColor;
    public float oldFogStartDis;
    public float oldFogEndDis;

    private Texture2D? showTexture;
    private Texture2D? curTexture;
    private Mesh? _mesh;
    private Material? _material;
    private bool atmosphereChanged;

    /// <summary>The material built for the dome (tests).</summary>
    internal Material? BuiltMaterial => _material;

    protected override void Awake() => showTexture = texture;

    protected override void OnEnable()
    {
        if (skyboxMaterial is null)
        {
            if (!SkyDomeMesh.TryInit(SkyDome, ref _mesh) || !InitMaterial())
                return;
            UpdateMaterial();
        }
        Features.Instance.SetOverrideSkybox(this);
    }

    protected override void OnDisable()
    {
        if (_material is not null)
        {
            DestroyImmediate(_material);
            _material = null;
        }
        if (skyboxMaterial is not null && RenderSettings.skybox is not null)
            RenderSettings.skybox = null;
        Features.Instance.SetOverrideSkybox(null);
    }

    /// <summary>
    /// After scripts changed the shader, texture or tiling while enabled: a material of another shader or texture is
    /// made again, then mesh and material are prepared and updated.
    /// </summary>
    public void OnValidate()
    {
        if (!isActiveAndEnabled || skyboxMaterial is not null)
            return;
        if (_material is not null && (_material.shader != Shader || _material.mainTexture != texture))
        {
            DestroyImmediate(_material);
            _material = null;
        }
        if (SkyDomeMesh.TryInit(SkyDome, ref _mesh) && InitMaterial())
            UpdateMaterial();
    }

    public void Draw(PipelineContext pipelineContext)
    {
        if (skyboxMaterial is not null)
        {
            if (RenderSettings.skybox != skyboxMaterial)
                RenderSettings.skybox = skyboxMaterial;
            pipelineContext.context.DrawSkybox(pipelineContext.camera!);
            return;
        }
        if (_mesh is null || _material is null)
            return;
        var cmd = CommandBufferPool.Get("DrawSkybox");
        if (enableHeightFog)
            _material.EnableKeyword(ENABLE_HEIGHT_FOG);
        else
            _material.DisableKeyword(ENABLE_HEIGHT_FOG);
        cmd.DrawMesh(_mesh, Matrix4x4.Identity, _material, 0, -1);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private bool InitMaterial()
    {
        if (_material is not null)
            return true;
        if (Shader is null || texture is null)
            return false;
        _material = new Material(Shader) { name = "BackgroundDome", hideFlags = HideFlags.DontSave, mainTexture = texture };
        _material.SetVector("_MainTex_ST", MainTexST);
        return true;
    }

    private void UpdateMaterial()
    {
        if (_material is null)
            return;
        // A texture swapped in by ChangeSceneAtmosphere shows until it is recovered.
        _material.mainTexture = curTexture ?? texture;
        _material.SetVector("_MainTex_ST", MainTexST);
    }
}
