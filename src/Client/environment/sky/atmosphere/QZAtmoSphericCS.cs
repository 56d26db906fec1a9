using Engine;

/// <summary>
/// Computes the atmosphere's density look-up texture by compute kernel, once at enable or every frame, and publishes
/// the scattering constants every frame. Main thread.
/// </summary>
public sealed class QZAtmoSphericCS : MonoBehaviour
{
    private const string Kernel = "CSIntergalCPDensity";

    public LUTUpdateMode lutUpdateMode = LUTUpdateMode.EveryFrame;
    public Vector2Int integrateCPDensityLUTSize = new(512, 512);
    public ComputeShader? computerShader;
    public QZAtmoSphericProfile? qZAtmoSphericProfile;

    private RenderTexture? m_IntegrateCPDensityLUT;

    /// <summary>The look-up texture (tests).</summary>
    internal RenderTexture? LookUp => m_IntegrateCPDensityLUT;

    protected override void OnEnable()
    {
        if (lutUpdateMode != LUTUpdateMode.PrecomputeOnStart)
            return;
        // The texture is made before the constants (which the kernel reads) are published with it, so the very first
        // enable publishes the texture it computes.
        if (computerShader is not null)
            QZCSCommon.CheckOrCreateLUT(ref m_IntegrateCPDensityLUT, integrateCPDensityLUTSize, RenderTextureFormat.RGFloat);
        qZAtmoSphericProfile?.SetCommonParams(m_IntegrateCPDensityLUT);
        ComputeIntegrateCPdensity();
    }

    protected override void Update()
    {
        if (qZAtmoSphericProfile is null)
            return;
        if (lutUpdateMode == LUTUpdateMode.EveryFrame)
        {
            qZAtmoSphericProfile.SetCommonParams(m_IntegrateCPDensityLUT);
            ComputeIntegrateCPdensity();
        }
        qZAtmoSphericProfile.UpdateScatteringParams();
    }

    protected override void OnDestroy()
    {
        if (m_IntegrateCPDensityLUT is null)
            return;
        m_IntegrateCPDensityLUT.Release();
        DestroyImmediate(m_IntegrateCPDensityLUT);
        m_IntegrateCPDensityLUT = null;
    }

    public void ComputeIntegrateCPdensity()
    {
        if (computerShader is null)
            return;
        QZCSCommon.CheckOrCreateLUT(ref m_IntegrateCPDensityLUT, integrateCPDensityLUTSize, RenderTextureFormat.RGFloat);
        var kernel = computerShader.FindKernel(Kernel);
        computerShader.SetTexture(kernel, Keys.kRWintergalCPDensityLUT, m_IntegrateCPDensityLUT!);
        QZCSCommon.Dispatch(computerShader, kernel, integrateCPDensityLUTSize);
    }
}
