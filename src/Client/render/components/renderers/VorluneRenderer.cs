using Engine;

namespace Vorlune;

/// <summary>
/// Sits next to an engine renderer and owns the materials it draws with. Just before each camera renders the
/// object (and once when created) it gives the renderer shared variants of those materials for its render queue and
/// keyword mask, after the effect managers have added theirs, so renderers asking for the same origin, queue and mask
/// draw with one material object. Custom bounds put it under <see cref="CullingManager"/>. Main thread.
/// </summary>
[DisallowMultipleComponent]
public sealed partial class VorluneRenderer : MonoBehaviour
{
    [SerializeField]
    private Material[]? materials;

    [SerializeField]
    private int renderQueue = -1;

    [SerializeField]
    private ShaderKeywords keywords;

    [SerializeField]
    private bool isStatic;

    private Bounds[]? customBounds;
    private LinkedListNode<VorluneRenderer>? customCullNode;
    private MaterialPropertyBlock? propertyBlock;
    private Material[]? appliedMaterials;
    private Renderer? engineRenderer;

    /// <summary>
    /// The origin materials, one per slot (null leaves the engine renderer as it is). Setting applies them at once as
    /// well: an engine renderer without materials is never drawn, so it would never hear the notice before a render.
    /// </summary>
    public Material[]? Materials
    {
        get => materials;
        set
        {
            materials = value;
            ApplyMaterials();
        }
    }

    /// <summary>The render queue forced on the variants; -1 keeps each origin's.</summary>
    public int RenderQueue
    {
        get => renderQueue;
        set => renderQueue = value;
    }

    /// <summary>A static renderer: the static effects that apply to it are worked out once per effect manager.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set => isStatic = value;
    }

    /// <summary>The renderer's own keyword mask (effect managers add theirs to a copy of it).</summary>
    public ShaderKeywords Keywords => keywords;

    /// <summary>The block given to the engine renderer at each render; made on first read.</summary>
    public MaterialPropertyBlock PropertyBlock
    {
        get => propertyBlock ??= new MaterialPropertyBlock();
        set => propertyBlock = value;
    }

    /// <summary>The world boxes of custom culling, or null.</summary>
    public Bounds[]? CustomBounds => customBounds;

    /// <summary>Whether the renderer is in <see cref="CullingManager"/>'s list.</summary>
    public bool IsCustomCullRegistered => customCullNode is not null;

    /// <summary>The engine renderer on the same object, found on first use.</summary>
    public Renderer? EngineRenderer
    {
        get
        {
            if (!Engine.Object.IsAlive(engineRenderer))
                engineRenderer = GetComponent<Renderer>();
            return engineRenderer;
        }
    }

    public void SetKeyword(int keyword) => keywords.SetKeyword(keyword);

    public void UnsetKeyword(int keyword) => keywords.UnsetKeyword(keyword);

    /// <summary>Forgets the block; the engine renderer keeps the last block it was given.</summary>
    public void ClearPropertyBlock() => propertyBlock = null;

    /// <summary>Culls the renderer by these world boxes from now on (registered even while the component is disabled).</summary>
    public void SetCustomBounds(Bounds[]? bounds)
    {
        customBounds = bounds;
        customCullNode ??= CullingManager.Instance.RegisterRenderer(this);
    }

    /// <summary>Back to the engine's own culling.</summary>
    public void ClearCustomBounds()
    {
        customBounds = null;
        UnregisterCustomCulling();
    }

    /// <summary>The effects on this renderer; none are kept per renderer.</summary>
    public RenderEffect[] FindAllEffect() => [];

    /// <summary>Kept for callers of the renderer interface; the origin materials are the defaults.</summary>
    public void SetDefaultMaterial()
    {
    }

    /// <inheritdoc cref="SetDefaultMaterial"/>
    public void AddDefaultMaterial()
    {
    }

    protected override void Awake() => ApplyMaterials();

    protected override void OnEnable()
    {
        if (customBounds is not null && customCullNode is null)
            customCullNode = CullingManager.Instance.RegisterRenderer(this);
    }

    protected override void OnDisable() => UnregisterCustomCulling();

    protected override void OnDestroy() => UnregisterCustomCulling();

    // The engine's notice before a camera draws the object.
    private void OnWillRenderObject() => ApplyMaterials();

    /// <summary>Gives the engine renderer the variants for the own mask plus what the effect managers add, and the block.</summary>
    internal void ApplyMaterials()
    {
        if (materials is null || EngineRenderer is not { } renderer)
            return;
        var working = keywords;
        SetupEffects(this, ref working, ref propertyBlock);
        if (renderQueue == -1 && working.IsEmpty)
        {
            renderer.sharedMaterials = materials;
        }
        else
        {
            if (appliedMaterials is null || appliedMaterials.Length != materials.Length)
                appliedMaterials = new Material[materials.Length];
            var cache = RendererMaterialCache.Instance;
            for (var i = 0; i < materials.Length; i++)
            {
                var origin = materials[i];
                appliedMaterials[i] = Engine.Object.IsAlive(origin) ? cache.GetMaterial(origin, renderQueue, working) : null!;
            }
            renderer.sharedMaterials = appliedMaterials;
        }
        if (propertyBlock is not null)
            renderer.SetPropertyBlock(propertyBlock);
    }

    private void UnregisterCustomCulling()
    {
        if (customCullNode is null)
            return;
        CullingManager.Instance.UnregisterRenderer(customCullNode);
        customCullNode = null;
    }
}
