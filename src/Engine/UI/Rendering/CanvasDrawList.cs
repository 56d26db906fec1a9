using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What a canvas draws, in order: one vertex buffer and index buffer in the root canvas's local space, and the draw
/// calls over them. <see cref="localToWorld"/> maps the vertices to world space; for a screen-space overlay canvas world
/// space is screen pixels (origin bottom-left). A root canvas yields one list, plus one per nested canvas that
/// overrides sorting. The canvas owns the list and refills it at the next build; read it on the main thread only.
/// </summary>
public sealed class CanvasDrawList
{
    internal CanvasDrawList(Canvas canvas) => this.canvas = canvas;

    /// <summary>The canvas whose sorting order this list draws at (a root canvas or a nested one that overrides sorting).</summary>
    public Canvas canvas { get; }

    /// <summary>The root canvas whose space the vertices are in.</summary>
    public Canvas rootCanvas { get; internal set; } = null!;

    public RenderMode renderMode { get; internal set; }

    /// <summary>The camera a screen-space camera canvas draws with; null for overlay canvases.</summary>
    public IUICamera? camera { get; internal set; }

    public int sortingOrder { get; internal set; }

    public int sortingLayerID { get; internal set; }

    /// <summary>Root canvas local space to world space.</summary>
    public Matrix4x4 localToWorld { get; internal set; } = Matrix4x4.Identity;

    public List<UIVertex> vertices { get; } = new();

    public List<int> indices { get; } = new();

    public List<UIDrawCall> drawCalls { get; } = new();

    /// <summary>Number of elements (renderer draws) in the list before batching.</summary>
    public int elementCount { get; internal set; }

    /// <summary>Grows each time the list is refilled, so meshes filled from it can tell a reused list from a new one.</summary>
    internal int contentVersion { get; private set; }

    internal void Clear()
    {
        contentVersion++;
        vertices.Clear();
        indices.Clear();
        drawCalls.Clear();
        elementCount = 0;
    }
}
