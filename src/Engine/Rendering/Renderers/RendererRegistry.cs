using Engine.Hosting;

namespace Engine;

/// <summary>
/// The renderers of the current runtime (<see cref="RendererTable"/>, owned by <see cref="EngineState"/>): every
/// enabled renderer on an active object in a scene, with the flat culling arrays beside them. The render context walks
/// it with <see cref="Count"/> and <see cref="Get"/> while culling. Main thread.
/// </summary>
internal static class RendererRegistry
{
    private static RendererTable Table => EngineState.Current.Renderers;

    /// <inheritdoc cref="RendererTable.slots"/>
    internal static CullSlot[] slots => Table.slots;

    /// <inheritdoc cref="RendererTable.centerX"/>
    internal static float[] centerX => Table.centerX;

    /// <inheritdoc cref="RendererTable.centerX"/>
    internal static float[] centerY => Table.centerY;

    /// <inheritdoc cref="RendererTable.centerX"/>
    internal static float[] centerZ => Table.centerZ;

    /// <inheritdoc cref="RendererTable.centerX"/>
    internal static float[] extentX => Table.extentX;

    /// <inheritdoc cref="RendererTable.centerX"/>
    internal static float[] extentY => Table.extentY;

    /// <inheritdoc cref="RendererTable.centerX"/>
    internal static float[] extentZ => Table.extentZ;

    /// <inheritdoc cref="RendererTable.matrices"/>
    internal static System.Numerics.Matrix4x4[] matrices => Table.matrices;

    /// <inheritdoc cref="RendererTable.soleMaterials"/>
    internal static Material?[] soleMaterials => Table.soleMaterials;

    /// <inheritdoc cref="RendererTable.soleMaterials"/>
    internal static uint[] renderingLayers => Table.renderingLayers;

    /// <inheritdoc cref="RendererTable.Count"/>
    public static int Count => Table.Count;

    /// <inheritdoc cref="RendererTable.Version"/>
    public static int Version => Table.Version;

    /// <inheritdoc cref="RendererTable.RendererAt"/>
    internal static Renderer? RendererAt(int index) => Table.RendererAt(index);

    /// <inheritdoc cref="RendererTable.Get"/>
    public static Renderer Get(int index) => Table.Get(index);

    /// <inheritdoc cref="RendererTable.AsSpan"/>
    public static ReadOnlySpan<Renderer> AsSpan() => Table.AsSpan();

    /// <inheritdoc cref="RendererTable.MarkDirty"/>
    internal static void MarkDirty(int index) => Table.MarkDirty(index);

    /// <inheritdoc cref="RendererTable.ObjectChanged"/>
    internal static void ObjectChanged(GameObject? go) => Table.ObjectChanged(go);

    /// <inheritdoc cref="RendererTable.RemoveDestroyed"/>
    internal static void RemoveDestroyed() => Table.RemoveDestroyed();

    /// <inheritdoc cref="RendererTable.BoundsAt"/>
    internal static Bounds BoundsAt(int index) => Table.BoundsAt(index);

    internal static void SetBoundsAt(int index, in Bounds b) => Table.SetBoundsAt(index, b);

    /// <inheritdoc cref="RendererTable.VisibleFrame"/>
    internal static int VisibleFrame(int index) => Table.VisibleFrame(index);

    internal static void Add(Renderer renderer) => Table.Add(renderer);

    internal static void Remove(Renderer renderer) => Table.Remove(renderer);
}
