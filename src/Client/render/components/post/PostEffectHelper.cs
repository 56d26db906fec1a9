using Engine;
using Engine.Rendering;
using Debug = Engine.Debug;

/// <summary>
/// The scripts' handle on the post-processing of the camera on this object: a timed screen wave, depth of field, bloom,
/// anti-aliasing and the whole volume on or off. It edits the camera volume's own profile; the pipeline sees the
/// change in the next frame. Main thread.
/// </summary>
public sealed class PostEffectHelper : MonoBehaviour
{
    public Volume? volume;
    public Camera? mCamera;
    public readonly List<IPostEffect> postEffects = [];
    public PostEffectDistortion? distortion;
    public PostEffectDepthOfField? depthOfField;
    public PostEffectBloom? bloom;
    public PostEffectColorLut? postEffectColorLut;
    public PostEffectAntiAliasing? postEffectAntiAliasing;

    public void StartDistortion(float startStrength, float endStrength, float time, float totalFactor, int loopTimes) =>
        distortion?.StartDistortion(startStrength, endStrength, time, totalFactor, loopTimes);

    public void OpenDepthOfField(bool active, float start, float end, float radius) => depthOfField?.Actice(active, start, end, radius);

    public void OpenBloom(bool active) => bloom?.Actice(active);

    public void OpenAntiAliasing(bool active) => postEffectAntiAliasing?.Actice(active);

    public void EnablePostEffect(bool enable)
    {
        if (volume is not null)
            volume.enabled = enable;
    }

    public void ApplySetting() => postEffectColorLut?.ApplySetting();

    protected override void Awake()
    {
        volume = GetComponent<Volume>();
        mCamera = GetComponent<Camera>();
        if (volume is null || mCamera is null)
        {
            // Without both the wrappers stay unmade, so every member does nothing.
            Debug.LogError($"[PostEffectHelper] '{name}' has no {(mCamera is null ? "camera" : "post-processing volume")}; its post effects stay off.");
            return;
        }
        distortion = new PostEffectDistortion(mCamera);
        depthOfField = new PostEffectDepthOfField(mCamera);
        bloom = new PostEffectBloom(mCamera);
        postEffectColorLut = new PostEffectColorLut(mCamera);
        postEffectAntiAliasing = new PostEffectAntiAliasing(mCamera);
        postEffects.Add(distortion);
    }

    protected override void Update()
    {
        for (var i = 0; i < postEffects.Count; i++)
            postEffects[i].UpdatePostEffect();
    }
}
