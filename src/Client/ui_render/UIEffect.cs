using Engine;

/// <summary>An effect shown over UI canvases: its renderers can be ordered relative to a named canvas. Main thread.</summary>
public class UIEffect : MonoBehaviour
{
    [NonSerialized] private Canvas? depCanvas;
    [NonSerialized] private int depCanvasOrderOffset;

    /// <summary>The canvas the effect is ordered against, or none.</summary>
    public Canvas? DepCanvas => depCanvas;

    /// <summary>
    /// Orders the effect's renderers at the sorting order of the canvas at the scene path plus the offset; an empty
    /// path or a path without a canvas leaves the effect with no dependent order.
    /// </summary>
    public void CheckDepCanvasOrder(string? strDepCanvas, int depCanvasOrderOffset)
    {
        depCanvas = null;
        this.depCanvasOrderOffset = depCanvasOrderOffset;
        if (string.IsNullOrEmpty(strDepCanvas))
            return;
        var holder = GameObject.Find(strDepCanvas);
        var canvas = IsAlive(holder) ? holder.GetComponent<Canvas>() : null;
        if (!IsAlive(canvas))
            return;
        depCanvas = canvas;
        var order = canvas.sortingOrder + this.depCanvasOrderOffset;
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
            renderer.sortingOrder = order;
    }
}
