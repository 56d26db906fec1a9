using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// The procedural clouds: makes their base noise by compute kernel once, registers the cloud feature for the main
/// camera while enabled and keeps the dome on the camera. Main thread.
/// </summary>
public sealed class QZCloudCS : MonoBehaviour
{
    private const string Kernel = "CSBaseNoiseMain";

    public Texture2D? cpuBaseNoise;
    public ComputeShader? noiseCompute;
    public Material? testMat;

    private RenderTexture? _baseNoiseTexture;
    private QZCloudFeature? featuresClouds;

    /// <summary>The noise texture and the feature (tests).</summary>
    internal RenderTexture? BaseNoise => _baseNoiseTexture;

    internal QZCloudFeature? Feature => featuresClouds;

    protected override void OnEnable()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is not null)
            filter.sharedMesh = QZProceduralMesh.hemisphere;
        GenerateInitialNoise();
        if (featuresClouds is null)
        {
            var cloudObj = GetComponent<QZCloudObj>();
            if (cloudObj is not null)
            {
                cloudObj._baseNoiseTexture = _baseNoiseTexture;
                featuresClouds = new QZCloudFeature(cloudObj);
            }
        }
        if (featuresClouds is not null)
            Features.Instance.AddFeature(featuresClouds, Cameras.mainCamera, PassEvent.AfterRenderingOpaques, true);
    }

    protected override void Update()
    {
        var camera = Cameras.mainCamera;
        if (camera is not null)
            transform.position = camera.transform.position;
    }

    protected override void OnDisable()
    {
        if (featuresClouds is not null)
            Features.Instance.RemoveFeature(featuresClouds);
    }

    protected override void OnDestroy()
    {
        featuresClouds?.Release();
        featuresClouds = null;
        if (_baseNoiseTexture is null)
            return;
        _baseNoiseTexture.Release();
        DestroyImmediate(_baseNoiseTexture);
        _baseNoiseTexture = null;
    }

    /// <summary>Makes the base noise once (later enables keep it): the CPU noise's side squared, by the noise kernel.</summary>
    public void GenerateInitialNoise()
    {
        if (_baseNoiseTexture is not null || cpuBaseNoise is null || noiseCompute is null)
            return;
        var w = cpuBaseNoise.width;
        _baseNoiseTexture = new RenderTexture(new RenderTextureDescriptor(w, w, RenderTextureFormat.ARGB32, 0) { enableRandomWrite = true })
        {
            name = "baseNoise",
            wrapMode = TextureWrapMode.Repeat,
            filterMode = FilterMode.Trilinear,
        };
        _baseNoiseTexture.Create();
        if (testMat is not null)
            testMat.mainTexture = _baseNoiseTexture;
        var kernel = noiseCompute.FindKernel(Kernel);
        noiseCompute.SetFloat("_TextureDim", w);
        noiseCompute.SetInt("_Seed", DateTime.Now.Millisecond);
        noiseCompute.SetTexture(kernel, "_CPUBase", cpuBaseNoise);
        noiseCompute.SetTexture(kernel, "_Base", _baseNoiseTexture);
        noiseCompute.Dispatch(kernel, w / 8, w / 8, 1);
    }
}
