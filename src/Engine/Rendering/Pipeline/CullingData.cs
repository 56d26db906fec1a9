using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// What one cull found; <see cref="CullingResults"/> is a handle to it. The render context reuses these from frame to
/// frame (the arrays grow, never shrink), so results are valid for the frame they were made in. Main thread.
/// </summary>
internal sealed class CullingData
{
    public Renderer[] renderers = new Renderer[64];
    public int rendererCount;

    /// <summary>Renderers that may cast shadows (gathered with <see cref="CullingOptions.ShadowCasters"/>), whether visible or not.</summary>
    public Renderer[] casters = new Renderer[64];
    public int casterCount;

    public VisibleLight[] visibleLights = [];
    public int[] lightIndexMap = [];
    public VisibleReflectionProbe[] visibleReflectionProbes = [];
    public int[] reflectionProbeIndexMap = [];

    public ScriptableCullingParameters parameters;
    public Camera? camera;

    /// <summary>The frame the data was filled in; older handles are stale.</summary>
    public long frame = -1;

    public void Clear()
    {
        Array.Clear(renderers, 0, rendererCount);
        Array.Clear(casters, 0, casterCount);
        rendererCount = 0;
        casterCount = 0;
        camera = null;
        parameters = default;
    }

    /// <summary>
    /// Per visible renderer: its registry index at the cull. A hint: the registry may have moved it since, so a reader
    /// checks that the registry still lists the same renderer there.
    /// </summary>
    public int[] indices = new int[64];

    public void AddRenderer(Renderer renderer, int registryIndex)
    {
        if (rendererCount == renderers.Length)
        {
            Array.Resize(ref renderers, renderers.Length * 2);
            Array.Resize(ref indices, renderers.Length);
        }
        indices[rendererCount] = registryIndex;
        Store(renderers, rendererCount++, renderer);
    }

    public void AddCaster(Renderer renderer)
    {
        if (casterCount == casters.Length)
            Array.Resize(ref casters, casters.Length * 2);
        Store(casters, casterCount++, renderer);
    }

    /// <summary>
    /// Writes past the covariant array store check, which is slow for a subclass of <see cref="Renderer"/> and
    /// needless here: the arrays are exactly <c>Renderer[]</c>. The caller keeps <paramref name="index"/> in range.
    /// </summary>
    private static void Store(Renderer[] array, int index, Renderer renderer) =>
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), index) = renderer;

    /// <summary>Makes <paramref name="array"/> exactly <paramref name="length"/> long, reusing it when it already is.</summary>
    public static void Size<T>(ref T[] array, int length)
    {
        if (array.Length != length)
            array = length == 0 ? [] : new T[length];
    }
}
