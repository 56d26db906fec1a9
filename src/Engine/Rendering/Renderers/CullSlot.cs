namespace Engine;

/// <summary>
/// What the renderer registry remembers about one listed renderer for culling. A slot that is not
/// <see cref="Cached"/> (or is <see cref="Dirty"/>) is worked out from the renderer itself at the next cull. A cached
/// slot stays valid until it is marked dirty (the renderer's own setters; its transform going stale, its object's layer
/// or components changing, through <see cref="RendererRegistry.ObjectChanged"/>) or its mesh changes. Main thread.
/// </summary>
internal struct CullSlot
{
    /// <summary>The renderer's own state or box changed since the slot was filled.</summary>
    public const byte Dirty = 1;

    /// <summary>The slot's box, bits and layer hold until it is marked dirty or its mesh changes; otherwise every cull asks the renderer.</summary>
    public const byte Cached = 2;

    /// <summary>Drawable as far as the renderer's own state goes (not forced off, some rendering layer, a material slot, a mesh).</summary>
    public const byte Drawable = 4;

    /// <summary>Casts shadows (the mode is not off).</summary>
    public const byte Caster = 8;

    /// <summary>Only casts shadows: never in the visible list.</summary>
    public const byte ShadowsOnly = 16;

    /// <summary>Some script on the object has an "OnWillRenderObject" method.</summary>
    public const byte WillRender = 32;

    /// <summary>The drawn mesh (also the one the box follows), checked for changes and destruction each cull; null for none.</summary>
    public Mesh? mesh;
    public int meshVersion;
    public int visibleFrame;
    public int layer;
    public byte state;
}
