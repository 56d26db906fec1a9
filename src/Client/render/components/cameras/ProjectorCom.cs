using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// Draws its projector through the pipeline for the main camera after the opaque objects, cycling the projector
/// material's "_Texture" through its frames at <see cref="fps"/>. Main thread.
/// </summary>
public class ProjectorCom : MonoBehaviour
{
    private static readonly int textureId = Shader.PropertyToID("_Texture");

    /// <summary>The projector drawn; the one on this object when none is set.</summary>
    public Projector? projector;

    /// <summary>The frames shown in turn; none leaves the material's texture alone.</summary>
    public Texture[] textures = [];

    /// <summary>Frames a second; 0 or below holds the first frame.</summary>
    public float fps = 10f;

    [NonSerialized] private ProjectorEx? feature;
    [NonSerialized] private int frame;
    [NonSerialized] private float elapsed;

    /// <summary>The feature name the projector is registered under (none for the start-up projectors).</summary>
    protected virtual string? FeatureName => FeaturesName.Projector;

    protected override void OnEnable()
    {
        projector ??= GetComponent<Projector>();
        if (!IsAlive(projector))
        {
            Debug.LogError($"[{GetType().Name}] {gameObject.name} has no projector");
            return;
        }
        feature ??= new ProjectorEx(projector);
        var camera = Cameras.mainCamera;
        if (FeatureName is { } name)
            Features.Instance.AddFeature(feature, camera, PassEvent.AfterRenderingOpaques, name);
        else
            Features.Instance.AddFeature(feature, camera, PassEvent.AfterRenderingOpaques);
        frame = 0;
        elapsed = 0f;
        ShowFrame();
    }

    protected override void OnDisable()
    {
        if (feature is not null)
            Features.Instance.RemoveFeature(feature);
    }

    protected override void Update()
    {
        if (fps <= 0f || textures.Length < 2)
            return;
        elapsed += Time.deltaTime;
        var period = 1f / fps;
        if (elapsed < period)
            return;
        elapsed -= period * MathF.Floor(elapsed / period);
        frame = (frame + 1) % textures.Length;
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (textures.Length > 0 && projector?.material is { } material)
            material.SetTexture(textureId, textures[frame]);
    }
}
