using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>Optional optimisations of sorting, drawing and render-target actions.</summary>
public sealed class PipelineOptimizeSetting : ScriptableObject
{
    public sealed class SortSettting
    {
        /// <summary>Replace the engine's sorting by the criteria below.</summary>
        public bool useSortOptimize;

        /// <summary>Render queue + optimise state changes.</summary>
        public SortingCriteria opaqueSortingCriteria = (SortingCriteria)18;

        /// <summary>Sorting layer + render queue + back to front + optimise state changes.</summary>
        public SortingCriteria transparentSortingCriteria = (SortingCriteria)23;
    }

    public sealed class DrawSetting
    {
        /// <summary>Replace the engine's draw of the main camera for lower CPU cost, at run time only.</summary>
        public bool useOverrideDraw;

        public bool analyzeInEditor;
        public RenderingLayerMask opaqueRenderingLayerMask = RenderingLayerMask.Default;
        public RenderingLayerMask transparentRenderingLayerMask = RenderingLayerMask.Default;

        /// <summary>Scene characters' shadows first, then the characters, with the two masks.</summary>
        public bool optimizeSceneObjDraw;

        public List<DrawingRenderersSettings> mainCameraDrawRenderers = [];
    }

    public string desc = "Optional optimisations: early-Z pre-pass, render-target load and store actions, sorting and draw overrides.";

    /// <summary>Objects in rendering layer EarlyZ get a depth-only pre-pass.</summary>
    public bool useEarlyZ;

    /// <summary>Load and store actions of render targets are optimised.</summary>
    public bool useRenderBuffAction;

    public SortSettting sortSettting = new();
    public DrawSetting drawSetting = new();
}
