/*
 * Turns one canvas hierarchy into index ranges grouped by draw state. Build opens a context for
 * the root, Walk visits the tree, Emit copies each renderer's vertices into the context's list and
 * AddToBatch collects its indices in a batch; Finish then joins those indices into draw calls. A
 * nested canvas that overrides sorting gets its own context and list, but its vertices stay in
 * root canvas space. The root, its inverse matrix and the depth counter are fields shared by the
 * whole walk, so an instance handles one Build at a time.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// Builds the draw lists of one root canvas: walks its hierarchy in draw order (parents before children, children in
/// sibling order, stencil restores after a mask's children), puts each element's vertices into root canvas space and
/// batches elements with the same material, texture and clip state. An element may join an earlier batch when nothing
/// drawn in between overlaps it, so lists of interleaved images and texts collapse into a few draws. Batches that write
/// the stencil are never passed. Main thread.
/// </summary>
internal sealed class CanvasBatchBuilder
{
    /// <summary>
    /// One future draw call: the state its elements share, their indices, and the areas they cover,
    /// which decide whether a later element may be drawn before this batch.
    /// </summary>
    private sealed class Batch
    {
        public Material material = null!;
        public Texture? texture;
        public Texture? alphaTexture;
        public bool clip;
        public Rect clipRect;
        public Vector2 softness;
        public bool barrier;
        public readonly List<(Vector2 min, Vector2 max)> areas = new(MaxAreas);
        public readonly List<int> indices = new();

        /// <summary>Adds an element's bounds; past the limit it widens the area it grows least.</summary>
        public void AddArea(Vector2 min, Vector2 max)
        {
            if (areas.Count < MaxAreas)
            {
                areas.Add((min, max));
                return;
            }
            var best = 0;
            var bestGrowth = float.MaxValue;
            for (var i = 0; i < areas.Count; i++)
            {
                var (a, b) = areas[i];
                // Growth is the union's area less the present one: widening (0,0)-(10,10) to take
                // in (10,0)-(20,10) costs 200 - 100 = 100. On a tie the earlier area wins.
                var growth = Area(Vector2.Min(a, min), Vector2.Max(b, max)) - Area(a, b);
                if (growth < bestGrowth)
                {
                    bestGrowth = growth;
                    best = i;
                }
            }
            var (bMin, bMax) = areas[best];
            areas[best] = (Vector2.Min(bMin, min), Vector2.Max(bMax, max));
        }

        public bool Overlaps(Vector2 min, Vector2 max)
        {
            foreach (var (a, b) in areas)
            {
                // The comparisons are strict, so quads that only share an edge do not overlap and
                // can still be reordered.
                if (min.X < b.X && max.X > a.X && min.Y < b.Y && max.Y > a.Y)
                    return true;
            }
            return false;
        }

        private static float Area(Vector2 min, Vector2 max) => MathF.Max(0f, max.X - min.X) * MathF.Max(0f, max.Y - min.Y);
    }

    // Overlap tests keep this many rectangles per batch; more are merged, which only ever costs extra draws.
    private const int MaxAreas = 32;

    /// <summary>
    /// A canvas list under construction with its open batches. Batches are searched only within
    /// their context, so elements never join across lists.
    /// </summary>
    private sealed class Context
    {
        public CanvasDrawList list = null!;
        public readonly List<Batch> batches = new();
    }

    private readonly Stack<Batch> freeBatches = new();
    private readonly Stack<Context> freeContexts = new();
    private Matrix4x4 rootWorldToLocal;
    private Canvas root = null!;
    /// <summary>
    /// Counts drawn elements over the whole root, nested lists included, while each list's
    /// elementCount starts again.
    /// </summary>
    private int depth;

    /// <summary>Fills <paramref name="output"/> with the root canvas's list first, then the lists of its sort-overriding nested canvases.</summary>
    public void Build(Canvas rootCanvas, List<CanvasDrawList> output)
    {
        root = rootCanvas;
        depth = 0;
        rootWorldToLocal = rootCanvas.transform.worldToLocalMatrix;
        var context = Begin(rootCanvas, output);
        Walk(rootCanvas.transform, context, output, isCanvasRoot: true);
        Finish(context);
        root = null!;
    }

    private Context Begin(Canvas canvas, List<CanvasDrawList> output)
    {
        var list = canvas.DrawListStorage();
        list.Clear();
        list.rootCanvas = root;
        list.renderMode = root.renderMode;
        list.camera = root.renderMode == RenderMode.ScreenSpaceCamera ? root.worldCamera : null;
        list.sortingOrder = canvas.sortingOrder;
        list.sortingLayerID = canvas.sortingLayerID;
        // The root's matrix is used for nested canvases too, because PrepareCanvasVertices puts
        // their vertices in root space.
        list.localToWorld = root.transform.localToWorldMatrix;
        // Adding the list on opening rather than in Finish puts the root's list first and an outer
        // canvas's before those nested in it.
        output.Add(list);
        var context = freeContexts.Count > 0 ? freeContexts.Pop() : new Context();
        context.list = list;
        return context;
    }

    private void Walk(Transform node, Context context, List<CanvasDrawList> output, bool isCanvasRoot)
    {
        // From now on a move or an activation of this node marks this canvas's lists stale.
        node.drawnByCanvas = root;
        var go = node.gameObject;
        // Returning here skips the whole subtree; the node itself was marked above, so activating
        // it later still makes the lists stale.
        if (!go.activeInHierarchy)
            return;
        var owned = false;
        // Without an enabled, sort-overriding canvas the node's elements go on in the surrounding
        // context.
        if (!isCanvasRoot && go.GetComponent<Canvas>() is { } nested && nested.enabled && nested.overrideSorting)
        {
            context = Begin(nested, output);
            owned = true;
        }
        var renderer = go.GetComponent<CanvasRenderer>();
        var baseVertex = -1;
        if (renderer is not null)
            baseVertex = Emit(renderer, context);
        for (var i = 0; i < node.childCount; i++)
            Walk(node.GetChild(i), context, output, false);
        // The pop draw reuses the vertices emitted before the children, so it covers the same
        // shape. If Emit drew nothing there is nothing to restore. It must come before Finish,
        // which empties the context.
        if (renderer is not null && baseVertex >= 0 && renderer.hasPopInstruction)
        {
            for (var m = 0; m < renderer.popMaterialCount; m++)
            {
                if (renderer.GetPopMaterial(m) is { } pop)
                    AddToBatch(context, renderer, pop, baseVertex, barrier: true);
            }
        }
        if (owned)
            Finish(context);
    }

    /// <summary>Adds the renderer's vertices and its draws; returns the base vertex, or -1 when it draws nothing.</summary>
    private int Emit(CanvasRenderer renderer, Context context)
    {
        if (renderer.IsDestroyed || renderer.cull || renderer.Vertices.Count == 0 || renderer.Indices.Count == 0)
        {
            // A depth of -1 marks the renderer as not drawn; Walk still visits its children.
            renderer.absoluteDepth = -1;
            return -1;
        }
        var alpha = renderer.GetInheritedAlpha();
        if (renderer.cullTransparentMesh && alpha <= 0f)
        {
            renderer.absoluteDepth = -1;
            return -1;
        }
        PrepareCanvasVertices(renderer, alpha);
        renderer.absoluteDepth = depth;
        renderer.relativeDepth = context.list.elementCount;
        depth++;
        context.list.elementCount++;
        var vertices = context.list.vertices;
        var baseVertex = vertices.Count;
        var added = renderer.canvasVertexCount;
        // The count is raised before the span is taken, since growing the list can replace its
        // backing array.
        CollectionsMarshal.SetCount(vertices, baseVertex + added);
        renderer.canvasVertices.AsSpan(0, added).CopyTo(CollectionsMarshal.AsSpan(vertices)[baseVertex..]);
        // A renderer with no material still gets one pass, with the default canvas material.
        // Further materials draw the same vertices again.
        var count = Math.Max(1, renderer.materialCount);
        for (var m = 0; m < count; m++)
        {
            var material = renderer.GetMaterial(m) ?? Canvas.GetDefaultCanvasMaterial();
            AddToBatch(context, renderer, material, baseVertex, StencilMaterial.WritesStencil(material));
        }
        return baseVertex;
    }

    private void PrepareCanvasVertices(CanvasRenderer renderer, float alpha)
    {
        // Numerics matrices apply left to right: local to world first, then world to root.
        var matrix = renderer.transform.localToWorldMatrix * rootWorldToLocal;
        var c = renderer.GetColor();
        Color32 tint = new Color(c.r, c.g, c.b, alpha);
        var moved = matrix != renderer.canvasMatrix;
        renderer.hasMoved = moved;
        // Position in the root, mesh version and tint are the whole cache key; any new input to
        // the loop below must be added to it, or stale vertices are drawn.
        if (!moved && renderer.canvasMeshVersion == renderer.meshVersion && tint == renderer.canvasTint)
            return;
        var source = CollectionsMarshal.AsSpan(renderer.Vertices);
        // The array at least doubles when it grows and may be longer than the mesh, so readers
        // must stop at canvasVertexCount.
        if (renderer.canvasVertices.Length < source.Length)
            renderer.canvasVertices = new UIVertex[Math.Max(source.Length, renderer.canvasVertices.Length * 2)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var white = tint.r == 255 && tint.g == 255 && tint.b == 255 && tint.a == 255;
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            v.position = Vector3.Transform(v.position, matrix);
            if (!white)
                v.color = Multiply(v.color, tint);
            renderer.canvasVertices[i] = v;
            var p = new Vector2(v.position.X, v.position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        renderer.canvasVertexCount = source.Length;
        renderer.canvasMin = min;
        renderer.canvasMax = max;
        renderer.canvasMatrix = matrix;
        renderer.canvasMeshVersion = renderer.meshVersion;
        renderer.canvasTint = tint;
    }

    private void AddToBatch(Context context, CanvasRenderer renderer, Material material, int baseVertex, bool barrier)
    {
        var texture = renderer.texture ?? Texture2D.whiteTexture;
        var clip = renderer.hasRectClipping;
        // Unclipped elements get default values, so a leftover rectangle cannot keep them from
        // sharing a batch.
        var clipRect = clip ? renderer.clipRect : default;
        var softness = clip ? renderer.clippingSoftness : Vector2.Zero;
        var min = renderer.canvasMin;
        var max = renderer.canvasMax;
        Batch? target = null;
        var batches = context.batches;
        if (!barrier)
        {
            // Searches from the newest batch back. Joining an older batch draws the element before
            // the batches passed on the way, so the search ends at the first one that overlaps it
            // or is a barrier. The state match is tested first because overlap inside the same
            // batch is harmless: indices added later draw later.
            for (var j = batches.Count - 1; j >= 0; j--)
            {
                var b = batches[j];
                if (!b.barrier && ReferenceEquals(b.material, material) && ReferenceEquals(b.texture, texture)
                    && ReferenceEquals(b.alphaTexture, renderer.alphaTexture) && b.clip == clip && b.clipRect == clipRect && b.softness == softness)
                {
                    target = b;
                    break;
                }
                if (b.barrier || b.Overlaps(min, max))
                    break;
            }
        }
        if (target is null)
        {
            target = freeBatches.Count > 0 ? freeBatches.Pop() : new Batch();
            target.material = material;
            target.texture = texture;
            target.alphaTexture = renderer.alphaTexture;
            target.clip = clip;
            target.clipRect = clipRect;
            target.softness = softness;
            target.barrier = barrier;
            batches.Add(target);
        }
        // Joined elements must record their bounds too, or later elements could be moved beneath
        // them.
        target.AddArea(min, max);
        var indices = CollectionsMarshal.AsSpan(renderer.Indices);
        var into = target.indices;
        var at = into.Count;
        CollectionsMarshal.SetCount(into, at + indices.Length);
        var written = CollectionsMarshal.AsSpan(into)[at..];
        // Mesh indices count from the renderer's first vertex; with baseVertex 100, index 2
        // becomes 102 in the list.
        for (var i = 0; i < indices.Length; i++)
            written[i] = baseVertex + indices[i];
    }

    private void Finish(Context context)
    {
        var list = context.list;
        // Batches are written in the order they were opened, which is the draw order; each call's
        // start is the index count before its own are appended.
        foreach (var b in context.batches)
        {
            var start = list.indices.Count;
            list.indices.AddRange(b.indices);
            list.drawCalls.Add(new UIDrawCall(b.material, b.texture, b.alphaTexture, start, b.indices.Count, b.clip, b.clipRect, b.softness));
            // Lists are emptied and references dropped before pooling, because AddToBatch resets
            // only the state fields of a reused batch and appends to its lists.
            b.indices.Clear();
            b.areas.Clear();
            b.material = null!;
            b.texture = null;
            b.alphaTexture = null;
            freeBatches.Push(b);
        }
        context.batches.Clear();
        context.list = null!;
        freeContexts.Push(context);
    }

    /// <summary>
    /// Adding 127 rounds to the nearest value: 128 * 127 gives 64, where plain division would give
    /// 63. A factor of 255 leaves the channel unchanged, which is why a white tint can skip this.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.r * b.r + 127) / 255),
        (byte)((a.g * b.g + 127) / 255),
        (byte)((a.b * b.b + 127) / 255),
        (byte)((a.a * b.a + 127) / 255));
}
