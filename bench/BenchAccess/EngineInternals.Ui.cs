using Engine;
using Engine.UI;

namespace BenchAccess;

public static partial class EngineInternals
{
    /// <summary>Vertices the overlay renderer wrote to its buffers in the last frame.</summary>
    public static int LastWrittenVertexCount => OverlayCanvasRenderer.lastWrittenVertexCount;

    /// <summary>Marks every canvas's draw lists changed, so the next build starts from scratch.</summary>
    public static void MarkCanvasesChanged() => UISystem.DrawChanged();

    /// <summary>One pass of the touch-gesture recogniser over this frame's touches.</summary>
    public static void UpdateTouchGestures() => TouchGestures.Update();
}
