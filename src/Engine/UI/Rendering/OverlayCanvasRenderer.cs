using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws the screen-space overlay canvases over the back buffer after the render pipeline: every overlay draw list in
/// sorting order, through an orthographic projection over the screen, one draw per <see cref="UIDrawCall"/> with its
/// material, texture ("_MainTex") and clip rectangle ("_ClipRect", "_UseClipRect", "_UIMaskSoftness", plus a scissor
/// around it). Depth and stencil are cleared first: overlays ignore the scene's depth and masks start from an empty
/// stencil. Each list keeps one dynamic mesh that only grows; a list the canvas kept from last frame is not written
/// again, only drawn. The engine runtime calls <see cref="Render"/> once per frame. Main thread.
/// </summary>
public static class OverlayCanvasRenderer
{
    // Canvas z may move elements a little in front of or behind the canvas plane; beyond this they are clipped.
    private const float DepthRange = 10000f;

    private static readonly List<CanvasDrawList> lists = new();
    private static readonly List<CanvasMeshBuffer> meshes = new();
    private static readonly MaterialPropertyBlock block = new();

    /// <summary>Draw calls recorded by the last <see cref="Render"/> (for tests and statistics).</summary>
    public static int lastDrawCallCount { get; private set; }

    /// <summary>Vertices the last <see cref="Render"/> wrote to the overlay meshes; 0 when every list was kept (for benchmarks).</summary>
    internal static int lastWrittenVertexCount { get; private set; }

    /// <summary>
    /// Draws every enabled overlay canvas onto the back buffer. Does nothing when there is none. A failing draw list is
    /// logged and skipped; the others still draw.
    /// </summary>
    public static void Render()
    {
        lists.Clear();
        lastDrawCallCount = 0;
        lastWrittenVertexCount = 0;
        Canvas.GetOverlayDrawLists(lists);
        if (!HasDraws())
        {
            lists.Clear();
            return;
        }
        var cmd = CommandBufferPool.Get("UI overlay");
        try
        {
            cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
            cmd.DisableScissorRect();
            cmd.ClearRenderTarget(RTClearFlags.DepthStencil, Color.clear, 1f, 0);
            var width = Math.Max(1, Screen.width);
            var height = Math.Max(1, Screen.height);
            cmd.SetViewport(new Rect(0f, 0f, width, height));
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Ortho(0f, width, 0f, height, -DepthRange, DepthRange));
            for (var i = 0; i < lists.Count; i++)
            {
                try
                {
                    Record(cmd, lists[i], MeshFor(i), width, height);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    Debug.LogError($"[OverlayCanvasRenderer] Canvas '{lists[i].canvas.name}' was not drawn: {e.Message}");
                }
            }
            cmd.DisableScissorRect();
            Graphics.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
            lists.Clear();
        }
    }

    private static bool HasDraws()
    {
        foreach (var list in lists)
        {
            if (list.drawCalls.Count > 0 && list.vertices.Count > 0)
                return true;
        }
        return false;
    }

    private static CanvasMeshBuffer MeshFor(int index)
    {
        while (meshes.Count <= index)
            meshes.Add(new CanvasMeshBuffer("UI overlay " + meshes.Count));
        return meshes[index];
    }

    private static void Record(CommandBuffer cmd, CanvasDrawList list, CanvasMeshBuffer buffer, int width, int height)
    {
        if (list.drawCalls.Count == 0 || list.vertices.Count == 0)
            return;
        var mesh = buffer.Fill(list);
        lastWrittenVertexCount += buffer.lastWrittenVertexCount;
        var calls = list.drawCalls;
        var matrix = list.localToWorld;
        var scissored = false;
        for (var d = 0; d < calls.Count; d++)
        {
            var call = calls[d];
            if (call.indexCount == 0 || !Object.IsAlive(call.material))
                continue;
            block.Clear();
            call.WriteProperties(block);
            if (call.useClipRect)
            {
                cmd.EnableScissorRect(ScissorFor(call.clipRect, matrix, width, height));
                scissored = true;
            }
            else if (scissored)
            {
                cmd.DisableScissorRect();
                scissored = false;
            }
            cmd.DrawMesh(mesh, matrix, call.material, d, -1, block);
            lastDrawCallCount++;
        }
        if (scissored)
            cmd.DisableScissorRect();
    }

    /// <summary>The screen pixels around a clip rectangle in canvas space, inside the screen.</summary>
    internal static Rect ScissorFor(Rect clip, in Matrix4x4 canvasToScreen, int width, int height)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [new(clip.xMin, clip.yMin), new(clip.xMin, clip.yMax), new(clip.xMax, clip.yMax), new(clip.xMax, clip.yMin)];
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, canvasToScreen);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var x0 = Math.Clamp(Mathf.FloorToInt(min.X), 0, width);
        var y0 = Math.Clamp(Mathf.FloorToInt(min.Y), 0, height);
        var x1 = Math.Clamp(Mathf.CeilToInt(max.X), 0, width);
        var y1 = Math.Clamp(Mathf.CeilToInt(max.Y), 0, height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
