using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// An actor's after-image effect: its drawing runs after the main camera's opaque objects through a
/// <see cref="GhostShadowDrawer"/> made on the first start. What it draws is the actor's; <see cref="Drawing"/> is where
/// it plugs in. Main thread.
/// </summary>
public sealed class ActorRenderGhostShadowEffect : MonoBehaviour
{
    [NonSerialized] private GhostShadowDrawer? drawer;

    /// <summary>Draws the after-images into the current camera target; called once per main-camera frame.</summary>
    public Action<PipelineContext>? Drawing;

    /// <summary>Registers the drawer for the main camera kind at the opaque objects' end, once.</summary>
    public void AddFeature()
    {
        if (drawer is not null)
            return;
        drawer = new GhostShadowDrawer { effect = this };
        Features.Instance.AddFeature(drawer, CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques);
    }

    public void RemoveFeature()
    {
        if (drawer is null)
            return;
        Features.Instance.RemoveFeature(drawer);
        drawer = null;
    }

    public void Execute(PipelineContext context) => Drawing?.Invoke(context);

    protected override void OnEnable() => AddFeature();

    protected override void OnDisable() => RemoveFeature();
}
