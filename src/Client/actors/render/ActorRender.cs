using System.Numerics;
using Engine;
using Game;
using Tev.Rendering.SRP.Modules;

/// <summary>
/// The appearance component on an actor model's root: it owns the actor's ordered renderer list and is the one place
/// through which scripts and the actor's other components change how it is drawn (material set, rendering switch,
/// layers, shadows, offsets, drawing distance, looks, parts). Main thread.
/// </summary>
public partial class ActorRender : MonoBehaviour
{
    /// <summary>The actor's renderers in a fixed order; with swappable parts the first six are the parts in <see cref="ActorPart"/> order.</summary>
    public List<RenderItem> renderList = [];

    [NonSerialized] private Transform[]? leftEyeBones;
    [NonSerialized] private Transform[]? rightEyeBones;
    [NonSerialized] private Dictionary<string, Transform>? bonesDict;
    [NonSerialized] private ActorMaterialQuality materialQuality = ActorMaterialQuality.High;
    [NonSerialized] private bool isDisableAllAttachEffect;
    [NonSerialized] private int effectQualityLevel = -1;
    [NonSerialized] private bool isCulled;
    [NonSerialized] private Material? overrideMaterial;
    [NonSerialized] private GameObjectAttach[]? allAttachEffects;
    [NonSerialized] private MeshRenderer[]? meshRenderers;
    [NonSerialized] private AnimatorCull? animatorCull;
    [NonSerialized] private Dictionary<ActorPart, List<GameObjectAttach>>? partEffectAttaches;
    [NonSerialized] private int attachEffectsQualityOverrideFlag = -1;
    [NonSerialized] private bool isRendering;
    [NonSerialized] private SRPActor? srpActor;

    public void SetRenderList(List<RenderItem> renderList) => this.renderList = renderList;

    public List<RenderItem> GetRenderList() => renderList;

    public List<RenderItem> RenderList => renderList;

    public int GetRenderListCount() => renderList.Count;

    /// <summary>A new array of every item's renderer in list order, empty entries kept.</summary>
    public Renderer?[] GetRenderers()
    {
        var renderers = new Renderer?[renderList.Count];
        for (var i = 0; i < renderers.Length; i++)
            renderers[i] = renderList[i].renderer;
        return renderers;
    }

    /// <summary>The plain mesh renderers of the render list, collected on the first call and kept.</summary>
    public MeshRenderer[] GetMeshRenderers()
    {
        if (meshRenderers is not null)
            return meshRenderers;
        var found = new List<MeshRenderer>();
        foreach (var item in renderList)
        {
            if (item.renderer is MeshRenderer mesh && IsAlive(mesh))
                found.Add(mesh);
        }
        meshRenderers = found.ToArray();
        return meshRenderers;
    }

    /// <summary>The animator culling companion, added to the actor's object when it has none.</summary>
    public AnimatorCull GetAnimatorCull()
    {
        if (!IsAlive(animatorCull))
            animatorCull = gameObject.GetComponent<AnimatorCull>() ?? gameObject.AddComponent<AnimatorCull>();
        return animatorCull;
    }

    public Animator? GetAnimator() => GetAnimatorCull().TryInitAnimator();

    /// <summary>Whether the actor is drawn: the last value given to <see cref="SetForceRenderingOff"/>, inverted.</summary>
    public bool GetIsRendering() => isRendering;

    /// <summary>
    /// Switches drawing off or on: every present renderer, every attach point found under the actor (active ones,
    /// collected on first need) and every part attach; the animation component pauses its graph while off.
    /// </summary>
    public void SetForceRenderingOff(bool off)
    {
        isRendering = !off;
        foreach (var item in renderList)
        {
            if (IsAlive(item.renderer))
                item.renderer.forceRenderingOff = off;
        }
        foreach (var attach in GetAllAttachEffects())
        {
            if (IsAlive(attach))
                attach.SetForceRenderingOff(off);
        }
        if (partEffectAttaches is not null)
        {
            foreach (var list in partEffectAttaches.Values)
            {
                foreach (var attach in list)
                {
                    if (IsAlive(attach))
                        attach.SetForceRenderingOff(off);
                }
            }
        }
        var animation = GetComponent<PlayableAnimation>();
        if (IsAlive(animation))
            animation.OnSRPActorRenderActiveChanged(!off);
    }

    /// <summary>Culled actors sit on the Invisible layer with their animator stopped; a repeated value does nothing.</summary>
    public void SetIsCulled(bool isCulled)
    {
        if (isCulled == this.isCulled)
            return;
        this.isCulled = isCulled;
        GetAnimatorCull().SetIsCulled(isCulled);
        var layer = isCulled ? GameLayers.Invisible : GameLayers.Default;
        foreach (var item in renderList)
        {
            if (IsAlive(item.renderer))
                item.renderer.gameObject.layer = layer;
        }
    }

    /// <summary>A renderer casts only when asked and not marked <c>notCastShadow</c>; casters go on the CastShadow layer.</summary>
    public void SetIsCastShadow(bool isCastShadow)
    {
        foreach (var item in renderList)
        {
            if (!IsAlive(item.renderer))
                continue;
            var casts = isCastShadow && !item.notCastShadow;
            item.renderer.gameObject.layer = casts ? GameLayers.CastShadow : GameLayers.Default;
            item.renderer.shadowCastingMode = casts ? ShadowCastingMode.On : ShadowCastingMode.Off;
        }
    }

    public void SetLayer(int layer)
    {
        foreach (var item in renderList)
        {
            if (IsAlive(item.renderer))
                item.renderer.gameObject.layer = layer;
            else
                Debug.LogError(string.Format("当前模型renderer为空，请检查资源：{0}", gameObject.name));
        }
    }

    public void SetRenderingLayerMask(uint renderingLayerMask)
    {
        foreach (var item in renderList)
        {
            if (IsAlive(item.renderer))
                item.renderer.renderingLayerMask = renderingLayerMask;
        }
    }

    public void SetSortingOrder(uint soringOrder)
    {
        foreach (var item in renderList)
        {
            if (IsAlive(item.renderer))
                item.renderer.sortingOrder = (int)soringOrder;
        }
    }

    public void SetOffsetLocalPosition(int actorPart, float x, float y, float z)
    {
        if (TryGetOffset(actorPart, out var offset))
            offset.localPosition = new Vector3(x, y, z);
    }

    /// <summary>Euler angles in degrees.</summary>
    public void SetOffsetLocalRotation(int actorPart, float x, float y, float z)
    {
        if (TryGetOffset(actorPart, out var offset))
            offset.localRotation = Quaternion.Euler(x, y, z);
    }

    public void SetOffsetLocalScale(int actorPart, float x, float y, float z)
    {
        if (TryGetOffset(actorPart, out var offset))
            offset.localScale = new Vector3(x, y, z);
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

    protected override void Update() => UpdateAllRenderEffects();

    private GameObjectAttach[] GetAllAttachEffects() => allAttachEffects ??= GetComponentsInChildren<GameObjectAttach>(false);

    private bool TryGetOffset(int actorPart, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Transform? offset)
    {
        offset = null;
        if (actorPart < 0 || actorPart >= (int)ActorPart.Count || actorPart >= renderList.Count)
            return false;
        offset = renderList[actorPart].offset_tran;
        return IsAlive(offset);
    }
}
