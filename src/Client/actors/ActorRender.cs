using Engine;
using Game;
using Tev.Rendering.SRP.Modules;

/// <summary>
/// The appearance component on an actor model's root: it owns the actor's ordered renderer list and is the one place
/// through which the actor's drawing is switched off and on, its renderers and the effects attached under it
/// together. Main thread.
/// </summary>
public partial class ActorRender : MonoBehaviour
{
    /// <summary>One entry of the render list; an entry may have no renderer.</summary>
    public struct RenderItem
    {
        public Renderer? renderer;
    }

    /// <summary>The actor's renderers in a fixed order.</summary>
    public List<RenderItem> renderList = [];

    [NonSerialized] private bool isRendering;
    [NonSerialized] private GameObjectAttach[]? allAttachEffects;
    [NonSerialized] private SRPActor? srpActor;

    public int GetRenderListCount() => renderList.Count;

    /// <summary>Whether the actor is drawn: the last value given to <see cref="SetForceRenderingOff"/>, inverted.</summary>
    public bool GetIsRendering() => isRendering;

    /// <summary>
    /// Switches drawing off or on: every present renderer's force-rendering-off switch, and every attach point found
    /// under the actor (active ones, collected on first need), which passes it to its loaded effect.
    /// </summary>
    public void SetForceRenderingOff(bool off)
    {
        isRendering = !off;
        foreach (var item in renderList)
        {
            if (IsAlive(item.renderer))
                item.renderer.forceRenderingOff = off;
        }
        allAttachEffects ??= GetComponentsInChildren<GameObjectAttach>(false);
        foreach (var attach in allAttachEffects)
        {
            if (IsAlive(attach))
                attach.SetForceRenderingOff(off);
        }
    }

    /// <summary>The pipeline's drawing distance for this actor; 0 or below makes its culling component use its default.</summary>
    public void SetSrpActorMaxDistance(float maxDistance)
    {
        if (!IsAlive(srpActor))
            srpActor = GetComponent<SRPActor>();
        if (!IsAlive(srpActor))
        {
            Debug.LogError(string.Format("当前模型没有挂SRPActor脚本，请检查：{0}", gameObject.name));
            return;
        }
        srpActor.maxDistance = maxDistance;
    }
}
