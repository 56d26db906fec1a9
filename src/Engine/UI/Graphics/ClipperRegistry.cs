/*
 * Holds the registered clippers and runs them from the canvas rebuild, after layouts finish and
 * before graphics start, so a graphic marked dirty while clipping still rebuilds in the same
 * frame.
 */
namespace Engine.UI;

/// <summary>The clippers (rectangular masks) that run each frame after layout. Main thread.</summary>
public sealed class ClipperRegistry
{
    private static readonly ClipperRegistry single = new();
    private readonly IndexedSet<IClipper> clippers = new();
    private readonly List<IClipper> working = new();

    private ClipperRegistry()
    {
    }

    public static ClipperRegistry instance => single;

    public static void Register(IClipper c)
    {
        if (c is not null)
            single.clippers.AddUnique(c);
    }

    public static void Unregister(IClipper c)
    {
        if (c is not null)
            single.clippers.Remove(c);
    }

    public static void Disable(IClipper c)
    {
        if (c is not null)
            single.clippers.DisableItem(c);
    }

    /// <summary>Has every registered clipper clip its elements.</summary>
    public void Cull()
    {
        // Drops destroyed engine objects only; a clipper of another kind stays until Unregister.
        clippers.RemoveAll(static c => c is Object o && !Object.IsAlive(o));
        working.Clear();
        // Walks a copy, so PerformClipping may register or unregister clippers; one added
        // meanwhile waits for the next Cull.
        clippers.CopyEnabledTo(working);
        foreach (var clipper in working)
        {
            try
            {
                clipper.PerformClipping();
            }
            catch (Exception e)
            {
                Debug.LogException(e, clipper as Object);
            }
        }
        // Keeps the reused list from holding clippers between frames.
        working.Clear();
    }
}
