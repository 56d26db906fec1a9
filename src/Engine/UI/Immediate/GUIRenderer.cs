using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// Draws the immediate-mode GUI's draw list over the back buffer, after the overlay canvases: rectangles as tinted quads
/// of the white texture, textures (nine-sliced by their border), text runs laid out by the UI text generator over the
/// font's glyph texture (with the CJK fallback). Commands map from GUI space (origin top-left, y down) through their
/// GUI matrix to screen pixels; each clip rectangle becomes a scissor. Consecutive commands with the same texture and
/// scissor share one draw. One dynamic mesh that only grows. Main thread.
/// </summary>
public static partial class GUIRenderer
{
    private static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int useClipRectId = Shader.PropertyToID("_UseClipRect");

    private static readonly List<UIVertex> vertices = new();
    private static readonly List<int> indices = new();
    private static readonly List<Batch> batches = new();
    private static readonly MaterialPropertyBlock block = new();
    private static Mesh? mesh;
    private static int vertexCapacity;
    private static int indexCapacity;
    private static int[] indexScratch = [];

    /// <summary>One draw: a texture over a range of indices inside a scissor rectangle (screen pixels, origin bottom-left).</summary>
    private record struct Batch(Texture texture, Rect scissor, int indexStart, int indexCount);

    /// <summary>Draw calls recorded by the last <see cref="Render"/> (for tests and statistics).</summary>
    public static int lastDrawCallCount { get; private set; }

    /// <summary>
    /// Draws <paramref name="list"/> onto the back buffer; nothing when it is empty. A command that cannot be drawn is
    /// logged and skipped. Main thread; the list stays the GUI's.
    /// </summary>
    public static void Render(GUIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        lastDrawCallCount = 0;
        if (list.count == 0)
            return;
        var width = Math.Max(1, Screen.width);
        var height = Math.Max(1, Screen.height);
        Build(list, width, height);
        if (batches.Count == 0 || vertices.Count == 0)
            return;
        var cmd = CommandBufferPool.Get("Immediate GUI");
        try
        {
            cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
            cmd.DisableScissorRect();
            // The scene's depth must not hide the GUI, which draws at depth 0 on top of everything.
            cmd.ClearRenderTarget(RTClearFlags.DepthStencil, Color.clear, 1f, 0);
            cmd.SetViewport(new Rect(0f, 0f, width, height));
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Ortho(0f, width, 0f, height, -1f, 1f));
            Record(cmd);
            cmd.DisableScissorRect();
            Graphics.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    private static void Build(GUIDrawList list, int width, int height)
    {
        vertices.Clear();
        indices.Clear();
        batches.Clear();
        PrepareText(list);
        var textIndex = 0;
        for (var i = 0; i < list.count; i++)
        {
            var command = list[i];
            try
            {
                var scissor = ScissorFor(command.clip, command.matrix, width, height);
                if (scissor.width <= 0f || scissor.height <= 0f)
                {
                    if (command.kind == GUIDrawCommandKind.Text)
                        textIndex++;
                    continue;
                }
                var start = indices.Count;
                Texture? texture;
                switch (command.kind)
                {
                    case GUIDrawCommandKind.Rect:
                        texture = Texture2D.whiteTexture;
                        AddQuad(command.rect, new Rect(0f, 0f, 1f, 1f), command.color, command.matrix, height);
                        break;
                    case GUIDrawCommandKind.Texture:
                        texture = command.texture is { } t && Object.IsAlive(t) ? t : null;
                        if (texture is not null)
                            AddSliced(command, texture, height);
                        break;
                    default:
                        texture = AddText(command, textIndex++, height);
                        break;
                }
                if (texture is null || indices.Count == start)
                    continue;
                AddToBatch(texture, scissor, start, indices.Count - start);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Debug.LogError($"[GUIRenderer] A {command.kind} step of the GUI was not drawn: {e.Message}");
            }
        }
    }

    private static void AddToBatch(Texture texture, Rect scissor, int start, int count)
    {
        if (batches.Count > 0)
        {
            var last = batches[^1];
            if (ReferenceEquals(last.texture, texture) && last.scissor == scissor && last.indexStart + last.indexCount == start)
            {
                batches[^1] = last with { indexCount = last.indexCount + count };
                return;
            }
        }
        batches.Add(new Batch(texture, scissor, start, count));
    }

    /// <summary>A texture over the rectangle; with a border, corners keep their pixel size and edges and middle stretch.</summary>
    private static void AddSliced(in GUIDrawCommand command, Texture texture, int height)
    {
        var r = command.rect;
        var b = command.border;
        if (b is null || (b.horizontal == 0 && b.vertical == 0) || texture.width <= 0 || texture.height <= 0)
        {
            AddQuad(r, new Rect(0f, 0f, 1f, 1f), command.color, command.matrix, height);
            return;
        }
        // Borders wider than the rectangle shrink in proportion so the slices never overlap.
        var sx = b.horizontal > r.width ? r.width / b.horizontal : 1f;
        var sy = b.vertical > r.height ? r.height / b.vertical : 1f;
        Span<float> xs = [r.xMin, r.xMin + b.left * sx, r.xMax - b.right * sx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.top * sy, r.yMax - b.bottom * sy, r.yMax];
        // Texture v runs bottom up while GUI y runs top down.
        Span<float> us = [0f, (float)b.left / texture.width, 1f - (float)b.right / texture.width, 1f];
        Span<float> vs = [1f, 1f - (float)b.top / texture.height, (float)b.bottom / texture.height, 0f];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                    continue;
                var cell = Rect.MinMaxRect(xs[col], ys[row], xs[col + 1], ys[row + 1]);
                var uv = Rect.MinMaxRect(us[col], vs[row + 1], us[col + 1], vs[row]);
                AddQuad(cell, uv, command.color, command.matrix, height);
            }
        }
    }

    /// <summary>A quad over a GUI-space rectangle; <paramref name="uv"/> yMax is the texture row at the rectangle's top.</summary>
    private static void AddQuad(Rect r, Rect uv, Color color, in Matrix4x4 matrix, int height)
    {
        Color32 c = color;
        var first = vertices.Count;
        vertices.Add(Vertex(new Vector2(r.xMin, r.yMin), new Vector2(uv.xMin, uv.yMax), c, matrix, height));
        vertices.Add(Vertex(new Vector2(r.xMax, r.yMin), new Vector2(uv.xMax, uv.yMax), c, matrix, height));
        vertices.Add(Vertex(new Vector2(r.xMax, r.yMax), new Vector2(uv.xMax, uv.yMin), c, matrix, height));
        vertices.Add(Vertex(new Vector2(r.xMin, r.yMax), new Vector2(uv.xMin, uv.yMin), c, matrix, height));
        AddQuadIndices(first);
    }

    private static void AddQuadIndices(int first)
    {
        indices.Add(first);
        indices.Add(first + 1);
        indices.Add(first + 2);
        indices.Add(first + 2);
        indices.Add(first + 3);
        indices.Add(first);
    }

    /// <summary>A GUI-space point through the GUI matrix into screen pixels with the origin bottom-left.</summary>
    private static UIVertex Vertex(Vector2 gui, Vector2 uv, Color32 color, in Matrix4x4 matrix, int height)
    {
        var p = Vector2.Transform(gui, matrix);
        var v = UIVertex.simpleVert;
        v.position = new Vector3(p.X, height - p.Y, 0f);
        v.color = color;
        v.uv0 = new Vector4(uv.X, uv.Y, 0f, 0f);
        return v;
    }

    /// <summary>The screen pixels (origin bottom-left) around a GUI-space clip rectangle, inside the screen.</summary>
    internal static Rect ScissorFor(Rect clip, in Matrix4x4 matrix, int width, int height)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [new(clip.xMin, clip.yMin), new(clip.xMin, clip.yMax), new(clip.xMax, clip.yMax), new(clip.xMax, clip.yMin)];
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, matrix);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var x0 = Math.Clamp(Mathf.FloorToInt(min.X), 0, width);
        var x1 = Math.Clamp(Mathf.CeilToInt(max.X), 0, width);
        var y0 = Math.Clamp(height - Mathf.CeilToInt(max.Y), 0, height);
        var y1 = Math.Clamp(height - Mathf.FloorToInt(min.Y), 0, height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void Record(CommandBuffer cmd)
    {
        if (!Object.IsAlive(mesh))
        {
            // A runtime reset destroys every object; the mesh is made again at its first use.
            mesh = new Mesh { name = "Immediate GUI", hideFlags = HideFlags.HideAndDontSave };
            mesh.MarkDynamic();
            vertexCapacity = 0;
            indexCapacity = 0;
        }
        Upload(mesh);
        if (mesh.subMeshCount < batches.Count)
            mesh.subMeshCount = batches.Count;
        const MeshUpdateFlags quiet = MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds;
        for (var d = 0; d < batches.Count; d++)
            mesh.SetSubMesh(d, new SubMeshDescriptor(batches[d].indexStart, batches[d].indexCount), quiet);
        var material = UIShaders.DefaultMaterial;
        for (var d = 0; d < batches.Count; d++)
        {
            var batch = batches[d];
            block.Clear();
            block.SetTexture(mainTexId, batch.texture);
            block.SetFloat(useClipRectId, 0f);
            cmd.EnableScissorRect(batch.scissor);
            cmd.DrawMesh(mesh, Matrix4x4.Identity, material, d, -1, block);
            lastDrawCallCount++;
        }
    }

    /// <summary>Copies the vertices and indices into the mesh, growing its buffers (doubling) when they are too small.</summary>
    private static void Upload(Mesh target)
    {
        if (indices.Count > indexCapacity)
        {
            indexCapacity = Grow(indexCapacity, indices.Count);
            target.SetIndexBufferParams(indexCapacity, IndexFormat.UInt32);
        }
        if (vertices.Count > vertexCapacity)
        {
            vertexCapacity = Grow(vertexCapacity, vertices.Count);
            target.SetVertexBufferParams(vertexCapacity, UIVertex.VertexLayout);
        }
        target.SetVertexBufferData<UIVertex>(CollectionsMarshal.AsSpan(vertices), 0, 0, MeshUpdateFlags.DontRecalculateBounds);
        if (indexScratch.Length < indices.Count)
            indexScratch = new int[indexCapacity];
        indices.CopyTo(indexScratch);
        target.SetIndexBufferData(indexScratch, 0, 0, indices.Count, MeshUpdateFlags.DontValidateIndices);
    }

    private static int Grow(int capacity, int needed)
    {
        var next = Math.Max(64, capacity);
        while (next < needed)
            next *= 2;
        return next;
    }
}
