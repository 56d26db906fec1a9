using Engine;

namespace Vorlune;

/// <summary>
/// The one stored vertex list the UI mesh effects share: every user refills it from the mesh it modifies, so it is not
/// cleared on release. Main thread (mesh rebuilds).
/// </summary>
public static class UIVertexListPool
{
    private static List<UIVertex>? list;

    /// <summary>The stored list (the slot empties), or a new one when the slot is empty.</summary>
    public static List<UIVertex> Get()
    {
        var taken = list ?? [];
        list = null;
        return taken;
    }

    /// <summary>Stores <paramref name="released"/> when the slot is empty; otherwise the list is dropped.</summary>
    public static void Release(List<UIVertex> released)
    {
        ArgumentNullException.ThrowIfNull(released);
        list ??= released;
    }
}
