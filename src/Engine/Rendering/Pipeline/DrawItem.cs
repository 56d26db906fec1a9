namespace Engine.Rendering;

/// <summary>One pass of one material slot of one renderer, as draw renderers sorts and draws it.</summary>
internal struct DrawItem
{
    public Renderer renderer;
    public Material material;
    public int pass;
    public int slot;
    public int subMesh;
    public int queue;
    public float distance;
    public int materialKey;
    public int shaderKey;

    /// <summary>Order of the renderer slot in the culling results: the final tie-breaker, so sorting is stable.</summary>
    public int sequence;

    /// <summary>Position of the pass's tag in the drawing settings: passes of one slot draw in tag order.</summary>
    public int tagOrder;

    // The renderer's sorting values when the item was gathered, so sorting reads the item alone.
    public int sortingLayerID;
    public int sortingOrder;
    public int rendererPriority;

    /// <summary>The renderer's own block for the slot, read when the item was gathered.</summary>
    public MaterialPropertyBlock? ownBlock;

    /// <summary>Where what the renderer's draws need (<see cref="GatheredRenderer"/>), read when the item was gathered, is kept.</summary>
    public int gathered;
}
