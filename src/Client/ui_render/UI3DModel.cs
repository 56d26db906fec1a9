using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Game;
using Tev.Rendering.SRP.Modules;

/// <summary>
/// Shows 3D models inside a UI panel: the renderers of what is placed under it go onto the UI model layers and take
/// orders from the panel's sorting-order group (meshes below their effects), the panel's depth-clear canvas
/// ("UIClearZDepth") is raised to the band's top order, and the cloned materials get the transparent queue, the clip
/// rectangle of a rectangular mask, the virtual light, the planar-shadow height and a grey mode. Effects that attach
/// points load later are taken in by a check every 0.1 s of game time; what leaves is put back on layer 0 with its
/// queue and keywords restored. Main thread.
/// </summary>
public partial class UI3DModel : UIBehaviour, IOverrideOrder, IClippable
{
    private const string ClearZDepthName = "UIClearZDepth";
    private const float CheckInterval = 0.1f;

    /// <summary>Direction of the light the model materials take ("_VirtualLightDir"); zero takes "GameRoot/UI3DModelLight".</summary>
    public Vector3 virtualLightDir;

    /// <summary>Follow rectangular clip masks.</summary>
    public bool isSupportClip;

    [NonSerialized] private Transform? rootCanvasTransform;
    [NonSerialized] private Canvas? groupCanvas;
    [NonSerialized] private readonly Dictionary<Renderer, int> renderOrignalOrderDic = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private readonly Dictionary<GameObjectAttach, int> gameObjectAttaches = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private readonly Dictionary<GameObject, AnimatorCullingMode> animatorCullModeDic = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private readonly List<RendererItem> rankList = new();
    [NonSerialized] private float lastCheckChildTime;
    [NonSerialized] private bool isGray;
    [NonSerialized] private bool isClipSpaceClipRect;
    [NonSerialized] private Vector4 curClipRect;
    [NonSerialized] private Canvas? clearZDepthCanvas;
    [NonSerialized] private RectMask2D? lastMask;
    [NonSerialized] private float planarShadowHeight;
    [NonSerialized] private Vector3 planarShadowOffset;
    [NonSerialized] private bool manualSetShadowHeight;
    [NonSerialized] private bool planarShadowInit = true;
    [NonSerialized] private Vector4 planarShadowPosition;
    [NonSerialized] private RectTransform? m_RectTransform;

    /// <summary>Squared distance the model must move before the shadow height is rewritten.</summary>
    public float planarShadowUpdateThreshold { get; set; } = 0.01f;

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)transform;

    /// <summary>The group it belongs to, if any.</summary>
    public Canvas? GroupCanvas => groupCanvas;

    /// <summary>The renderers it holds, with their sorting orders when first met.</summary>
    public IReadOnlyDictionary<Renderer, int> Renderers => renderOrignalOrderDic;

    /// <summary>The attach points it still waits on.</summary>
    public IReadOnlyDictionary<GameObjectAttach, int> Attaches => gameObjectAttaches;

    /// <summary>The attach points it still waits on.</summary>
    public IReadOnlyCollection<GameObjectAttach> GameObjectAttaches => gameObjectAttaches.Keys;

    /// <summary>The sorting order each renderer it holds had when first met.</summary>
    public IReadOnlyDictionary<Renderer, int> RendererSortingOrders => renderOrignalOrderDic;

    /// <summary>The clip in force: (x min, y min, x max, y max), zero for none.</summary>
    public Vector4 CurClipRect => curClipRect;

    public bool IsClipSpaceClipRect => isClipSpaceClipRect;

    /// <summary>The depth-clear canvas raised by the last order refresh.</summary>
    public Canvas? ClearZDepthCanvas => clearZDepthCanvas;

    public GameObject? GetTarget() => IsAlive(this) ? gameObject : null;

    protected override void Awake()
    {
        base.Awake();
        if (virtualLightDir.LengthSquared() < 1e-10f && GameObject.Find("GameRoot/UI3DModelLight") is { } light)
            virtualLightDir = light.transform.forward;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
        animatorCullModeDic.Clear();
        JoinGroup();
        RefreshRendersInGameObject(gameObject);
        RefreshAttachObjectInGameObject(gameObject);
        OverrideOrderGroupMgr.Instance.SetGroupCanvasDirty(groupCanvas);
        RegisterClip();
        SetActorFlags(gameObject, 1);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
        if (!isSupportClip)
            return;
        lastMask?.RemoveClippable(this);
        lastMask = null;
        curClipRect = Vector4.Zero;
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        JoinGroup();
        OverrideOrderGroupMgr.Instance.SetGroupCanvasDirty(groupCanvas);
        RegisterClip();
    }

    protected override void OnDestroy()
    {
        OverrideOrderGroupMgr.Instance.RemoveFromGroup(groupCanvas, this);
        groupCanvas = null;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (Time.time - lastCheckChildTime < CheckInterval)
            return;
        if (gameObjectAttaches.Count > 0)
            CheckAttacheObject();
        else
            lastCheckChildTime = Time.time;
        DropInvalidRenderers();
        DropInvalidAttaches();
        FollowPlanarShadow();
    }

    /// <summary>Takes in an object placed under this component: layers, orders, materials, attach points, animator.</summary>
    public void OnAddGameobject(GameObject? targetObj)
    {
        if (!IsAlive(targetObj))
            return;
        RefreshRendersInGameObject(targetObj);
        RefreshAttachObjectInGameObject(targetObj);
        SetActorFlags(targetObj, 1);
        OverrideOrderGroupMgr.Instance.SetGroupCanvasDirty(groupCanvas);
        var animator = targetObj.GetComponentInChildren<Animator>(true);
        if (animator is null)
            return;
        if (!animatorCullModeDic.ContainsKey(targetObj))
            animatorCullModeDic[targetObj] = animator.cullingMode;
        animator.cullingMode = AnimatorCullingMode.AlwaysAnimate;
    }

    /// <summary>Undoes what <see cref="OnAddGameobject"/> did to an object that leaves (its sorting orders stay).</summary>
    public void OnRemoveGameObject(GameObject? targetObj)
    {
        if (!IsAlive(targetObj))
            return;
        var renderers = ListPool<Renderer>.Get();
        try
        {
            targetObj.GetComponentsInChildren(true, renderers);
            foreach (var renderer in renderers)
            {
                if (renderOrignalOrderDic.Remove(renderer))
                    Restore(renderer);
            }
        }
        finally
        {
            ListPool<Renderer>.Release(renderers);
        }
        foreach (var attach in targetObj.GetComponentsInChildren<GameObjectAttach>(true))
            gameObjectAttaches.Remove(attach);
        SetActorFlags(targetObj, 0);
        var animator = targetObj.GetComponentInChildren<Animator>(true);
        if (animatorCullModeDic.Remove(targetObj, out var mode))
        {
            if (animator is not null)
                animator.cullingMode = mode;
        }
        else if (animator is not null)
        {
            animator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        }
    }

    /// <summary>Grey mode of the model's materials.</summary>
    public void SetIsGrey(bool value)
    {
        if (value == isGray)
            return;
        isGray = value;
        RefreshAllMaterials();
    }

    public void SetIsSupportClip(bool value)
    {
        if (value == isSupportClip)
            return;
        isSupportClip = value;
        RegisterClip();
    }

    /// <summary>A manual shadow-plane height, in force from the next material refresh.</summary>
    public void SetPlanarShadowHeight(float height)
    {
        planarShadowHeight = height;
        manualSetShadowHeight = true;
    }

    /// <summary>Drops the manual height; the shadow follows the model again.</summary>
    public void ResetPlanarShadowHeight()
    {
        planarShadowHeight = 0f;
        manualSetShadowHeight = false;
    }

    /// <summary>An attach point under the model will load an effect: wait for it.</summary>
    public void RefreshGameObjectAttach(GameObjectAttach? attach)
    {
        if (IsAlive(attach))
            gameObjectAttaches.TryAdd(attach, 0);
    }

    public void ClearGameObjectAttach(GameObjectAttach? attach)
    {
        if (attach is not null)
            gameObjectAttaches.Remove(attach);
    }

    /// <summary>Takes in the renderers an attach point has loaded.</summary>
    public void RefreshGameObjectRenderers(GameObjectAttach? attach)
    {
        if (!IsAlive(attach))
            return;
        var renderers = ListPool<Renderer>.Get();
        try
        {
            attach.GetComponentsInChildren(true, renderers);
            foreach (var renderer in renderers)
            {
                if (renderOrignalOrderDic.ContainsKey(renderer))
                    continue;
                SetUI3DLayer(renderer);
                renderOrignalOrderDic[renderer] = renderer.sortingOrder;
                RefreshCloneMaterialsInRender(renderer);
            }
        }
        finally
        {
            ListPool<Renderer>.Release(renderers);
        }
    }

    public void RecalculateClipping()
    {
    }

    public void Cull(Rect clipRect, bool validRect)
    {
    }

    public void SetClipSoftness(Vector2 clipSoftness)
    {
    }

    public void SetClipRect(Rect value, bool validRect)
    {
        if (rootCanvasTransform is null || !IsAlive(rootCanvasTransform) || !isSupportClip)
            return;
        var clip = Vector4.Zero;
        if (validRect)
        {
            var toWorld = rootCanvasTransform.localToWorldMatrix;
            var first = Vector3.Transform(new Vector3(value.x, value.y, 0f), toWorld);
            var second = Vector3.Transform(new Vector3(value.x + value.width, value.y + value.height, 0f), toWorld);
            if (IsAlive(groupCanvas) && groupCanvas.worldCamera is { } camera)
            {
                first = camera.WorldToScreenPoint(first);
                second = camera.WorldToScreenPoint(second);
                isClipSpaceClipRect = true;
            }
            clip = new Vector4(first.X, first.Y, second.X, second.Y);
        }
        if ((clip - curClipRect).LengthSquared() < 1e-10f)
            return;
        curClipRect = clip;
        RefreshAllMaterials();
    }

    private void JoinGroup() => groupCanvas = OverrideOrderGroupMgr.Instance.Rejoin(this, groupCanvas, transform, out rootCanvasTransform);

    private void RegisterClip()
    {
        if (!isSupportClip || !isActiveAndEnabled)
            return;
        var mask = UIOverrideOrder.NearestActiveRectMask(transform);
        if (ReferenceEquals(mask, lastMask))
            return;
        lastMask?.RemoveClippable(this);
        mask?.AddClippable(this);
        lastMask = mask;
    }

    private static void SetActorFlags(GameObject obj, int flag)
    {
        foreach (var actor in obj.GetComponentsInChildren<SRPActor>(true))
            actor.SetOverrideCalcRenderingFlag(flag);
    }
}
