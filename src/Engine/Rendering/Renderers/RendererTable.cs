namespace Engine;

/// <summary>
/// One runtime's renderers (<see cref="RendererRegistry"/> forwards to the current one's): every enabled renderer on
/// an active object in a scene, in no promised order (a renderer that leaves swaps the last one into its place, so
/// joining and leaving are O(1)). Beside each renderer the table keeps what culling needs to know about it in flat
/// arrays (the world box as separate floats, state bits, layer), so a cull over unchanged renderers reads those arrays
/// instead of every renderer, object and transform. Main thread.
/// </summary>
internal sealed class RendererTable
{
    private Renderer[] renderers = new Renderer[64];
    private int count;

    /// <summary>Per listed renderer, by its index: the cached culling state.</summary>
    internal CullSlot[] slots = new CullSlot[64];

    /// <summary>Per listed renderer, by its index: the cached world box, centre and extents, one array per component.</summary>
    internal float[] centerX = new float[64], centerY = new float[64], centerZ = new float[64];

    /// <inheritdoc cref="centerX"/>
    internal float[] extentX = new float[64], extentY = new float[64], extentZ = new float[64];

    /// <summary>
    /// Per listed renderer, by its index: the draw matrix of a cached mesh-renderer slot, taken from the transform its
    /// box follows when the slot was filled; valid exactly while the slot is (the same changes make both stale).
    /// </summary>
    internal System.Numerics.Matrix4x4[] matrices = new System.Numerics.Matrix4x4[64];

    /// <summary>
    /// Per listed renderer, by its index: for a cached mesh-renderer slot, its material when it has exactly one slot
    /// (null otherwise: ask the renderer), and its rendering layer mask; valid while the slot is (the material and mask
    /// setters mark the slot dirty).
    /// </summary>
    internal Material?[] soleMaterials = new Material?[64];

    /// <inheritdoc cref="soleMaterials"/>
    internal uint[] renderingLayers = new uint[64];

    /// <summary>
    /// The pooled renderers of <see cref="QueuedDraws"/>: the first <see cref="queuedUsed"/> hold this frame's meshes,
    /// the first <see cref="queuedListed"/> are listed.
    /// </summary>
    internal readonly List<QueuedMeshRenderer> queued = [];

    /// <inheritdoc cref="queued"/>
    internal int queuedUsed;

    /// <inheritdoc cref="queued"/>
    internal int queuedListed;

    /// <summary>The enabled cameras on active objects (<see cref="Camera.allCameras"/>), sorted when read.</summary>
    internal readonly List<Camera> cameras = new();

    /// <summary>True when <see cref="cameras"/> changed since it was last sorted.</summary>
    internal bool camerasUnsorted;

    /// <summary>The camera being rendered right now (<see cref="Camera.current"/>).</summary>
    internal Camera? currentCamera;

    /// <summary>The listed renderer at <paramref name="index"/>, or null past the end; no exception, for the render loops.</summary>
    internal Renderer? RendererAt(int index) => (uint)index < (uint)count ? renderers[index] : null;

    /// <summary>Number of listed renderers.</summary>
    public int Count => count;

    /// <summary>Bumped whenever a renderer joins or leaves, so callers can tell their cached lists are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The listed renderer at <paramref name="index"/> (0 ≤ index &lt; <see cref="Count"/>).</summary>
    public Renderer Get(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return renderers[index];
    }

    /// <summary>The listed renderers as a span; valid until a renderer joins or leaves, so no callback may run while it is walked.</summary>
    public ReadOnlySpan<Renderer> AsSpan() => renderers.AsSpan(0, count);

    /// <summary>Makes the renderer at <paramref name="index"/> be looked at in full by the next cull (its state or box changed).</summary>
    internal void MarkDirty(int index)
    {
        if ((uint)index < (uint)count)
            slots[index].state |= CullSlot.Dirty;
    }

    /// <summary>
    /// Marks the listed renderers on <paramref name="go"/> dirty: its transform's world matrix went stale, its layer or
    /// its components changed. Called by the object and the transform.
    /// </summary>
    internal void ObjectChanged(GameObject? go)
    {
        if (go is null || count == 0)
            return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer { registryIndex: >= 0 } r)
                MarkDirty(r.registryIndex);
    }

    /// <summary>Takes out renderers that were marked dead without their teardown (objects a runtime reset dropped).</summary>
    internal void RemoveDestroyed()
    {
        for (var i = count - 1; i >= 0; i--)
            if (renderers[i].IsDestroyed)
                Remove(renderers[i]);
    }

    /// <summary>The cached world box of the renderer at <paramref name="index"/>.</summary>
    internal Bounds BoundsAt(int index) => new()
    {
        center = new System.Numerics.Vector3(centerX[index], centerY[index], centerZ[index]),
        extents = new System.Numerics.Vector3(extentX[index], extentY[index], extentZ[index]),
    };

    internal void SetBoundsAt(int index, in Bounds b)
    {
        centerX[index] = b.center.X;
        centerY[index] = b.center.Y;
        centerZ[index] = b.center.Z;
        extentX[index] = b.extents.X;
        extentY[index] = b.extents.Y;
        extentZ[index] = b.extents.Z;
    }

    /// <summary>The frame a camera last kept the renderer at <paramref name="index"/>.</summary>
    internal int VisibleFrame(int index) => slots[index].visibleFrame;

    internal void Add(Renderer renderer)
    {
        if (renderer.registryIndex >= 0)
            return;
        if (count == renderers.Length)
            Grow();
        renderer.registryIndex = count;
        renderers[count] = renderer;
        slots[count] = new CullSlot { state = CullSlot.Dirty, visibleFrame = renderer.lastVisibleFrame };
        count++;
        Version++;
    }

    internal void Remove(Renderer renderer)
    {
        var index = renderer.registryIndex;
        if (index < 0 || index >= count || !ReferenceEquals(renderers[index], renderer))
            return;
        renderer.lastVisibleFrame = slots[index].visibleFrame;
        var lastIndex = count - 1;
        var last = renderers[lastIndex];
        renderers[index] = last;
        slots[index] = slots[lastIndex];
        centerX[index] = centerX[lastIndex];
        centerY[index] = centerY[lastIndex];
        centerZ[index] = centerZ[lastIndex];
        extentX[index] = extentX[lastIndex];
        extentY[index] = extentY[lastIndex];
        extentZ[index] = extentZ[lastIndex];
        matrices[index] = matrices[lastIndex];
        soleMaterials[index] = soleMaterials[lastIndex];
        renderingLayers[index] = renderingLayers[lastIndex];
        soleMaterials[lastIndex] = null;
        last.registryIndex = index;
        renderers[lastIndex] = null!;
        slots[lastIndex] = default;
        count--;
        renderer.registryIndex = -1;
        Version++;
    }

    /// <summary>Lets go of every camera: each is unregistered, so it can join another table.</summary>
    internal void ForgetCameras()
    {
        foreach (var camera in cameras)
            camera.registered = false;
        cameras.Clear();
        camerasUnsorted = false;
        currentCamera = null;
    }

    /// <summary>Lets go of every listed renderer (its runtime ended): each is unlisted, so it can join another table.</summary>
    internal void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            renderers[i].registryIndex = -1;
            renderers[i] = null!;
            soleMaterials[i] = null;
        }
        count = 0;
        queued.Clear();
        queuedUsed = queuedListed = 0;
        ForgetCameras();
        Version++;
    }

    private void Grow()
    {
        var size = renderers.Length * 2;
        Array.Resize(ref renderers, size);
        Array.Resize(ref slots, size);
        Array.Resize(ref centerX, size);
        Array.Resize(ref centerY, size);
        Array.Resize(ref centerZ, size);
        Array.Resize(ref extentX, size);
        Array.Resize(ref extentY, size);
        Array.Resize(ref extentZ, size);
        Array.Resize(ref matrices, size);
        Array.Resize(ref soleMaterials, size);
        Array.Resize(ref renderingLayers, size);
    }
}
