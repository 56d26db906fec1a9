using System.Numerics;
using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// A projected shadow aligned with the scene's sun on the projector's object: casters on the named layers are drawn
/// from the projector into a shadow texture that its receive material darkens the ground with, for the main camera
/// kind (or, as a UI projector, casters only for the UI camera kind). It can follow a target. Main thread.
/// </summary>
public sealed class ShadowProjector : MonoBehaviour
{
    /// <summary>Where the scene's light object may be, tried in this order.</summary>
    public static readonly string[] LightPaths = ["weath/sun", "Main/weath/sun", "Main/Hero light"];

    public Transform? target;
    public float offset;
    public Material? shadowCaster;
    public Material? shadowReceive;
    public bool isUIProjector;

    /// <summary>The light's direction; zero takes the scene light's.</summary>
    public Vector3 lightForward;

    /// <summary>Layer names of the casters; none means "CastShadow".</summary>
    public string[]? cullingMasks;

    public bool isReplaceShadow = true;

    [NonSerialized] public ShadowProject? projection;
    [NonSerialized] private Projector? projector;

    public void SetTarget(Transform? value) => target = value;

    /// <summary>Takes effect at the next caster-mask update.</summary>
    public void SetIsReplaceShadow(bool value) => isReplaceShadow = value;

    public void SetLightForward(Vector3 direction)
    {
        lightForward = direction;
        UpdateForward();
    }

    public void SetCullingMasks(string[]? layerNames)
    {
        cullingMasks = layerNames;
        UpdateCullingMask();
    }

    /// <summary>The casters' layers and material handed to the feature with the projector.</summary>
    public void UpdateCullingMask()
    {
        if (projection is null || !IsAlive(projector))
            return;
        cullingMasks ??= ["CastShadow"];
        projector.material = shadowReceive;
        var mask = 0;
        foreach (var name in cullingMasks)
        {
            var layer = LayerMask.NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        projection.SetProjector(projector, mask, isReplaceShadow ? shadowCaster : null);
    }

    /// <summary>Turns the object along <see cref="lightForward"/>, or the scene light's forward while that is zero.</summary>
    public void UpdateForward()
    {
        var direction = lightForward;
        if (direction.LengthSquared() < 1e-10f)
        {
            if (FindLight() is not { } light)
            {
                Debug.LogError("not found Hero light");
                return;
            }
            direction = light.transform.forward;
        }
        transform.rotation = Quaternion.LookRotation(direction);
    }

    /// <summary>The first of <see cref="LightPaths"/> that exists.</summary>
    public static GameObject? FindLight()
    {
        foreach (var path in LightPaths)
        {
            if (GameObject.Find(path) is { } found)
                return found;
        }
        return null;
    }

    protected override void OnEnable()
    {
        projector = GetComponent<Projector>();
        if (!IsAlive(projector))
        {
            Debug.LogError($"[ShadowProjector] {gameObject.name} has no projector");
            return;
        }
        projection ??= new ShadowProject();
        projection.isDraw = !isUIProjector;
        projection.isTransparent = isUIProjector;
        projector.material = shadowReceive;
        UpdateCullingMask();
        Features.Instance.AddFeature(projection, isUIProjector ? CameraTagFlag.UICamera : CameraTagFlag.MainCamera,
            PassEvent.BeforeRenderingTransparents, FeaturesName.SceneShadowProjector);
        if (FindLight() is not { } light)
        {
            Debug.LogError("not found Hero light");
            return;
        }
        transform.rotation = Quaternion.LookRotation(light.transform.forward);
    }

    protected override void OnDisable()
    {
        if (projection is not null)
            Features.Instance.RemoveFeature(projection);
    }

    /// <summary>Keeps its direction under the target's up and stands <see cref="offset"/> along it from the target.</summary>
    protected override void LateUpdate()
    {
        if (!IsAlive(target))
            return;
        var forward = transform.forward;
        transform.rotation = Quaternion.LookRotation(forward, target.up);
        transform.position = target.position + forward * offset;
    }
}
