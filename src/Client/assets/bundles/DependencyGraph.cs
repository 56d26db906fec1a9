using Engine;

namespace Vorlune;

/// <summary>
/// A manifest's direct dependencies by number, so that a full dependency list is walked with array reads instead of
/// hashing names: registering thousands of bundles walks tens of thousands of edges. Main thread.
/// </summary>
internal sealed class DependencyGraph
{
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private readonly List<string> names = [];
    private readonly List<int[]> direct = [];
    private readonly List<string> order = [];
    private int[] seen = [];
    private int[] queue = [];
    private int walk;

    public DependencyGraph(IEnumerable<AssetBundleManifest.Info> infos)
    {
        var edges = 0;
        foreach (var info in infos)
        {
            var dependencies = new int[info.Dependencies.Count];
            for (var i = 0; i < dependencies.Length; i++)
                dependencies[i] = Id(info.Dependencies[i]);
            direct[Id(info.Name)] = dependencies;
            edges += dependencies.Length;
        }
        seen = new int[names.Count];
        // Each bundle's dependencies are queued at most once per walk.
        queue = new int[edges];
    }

    private int Id(string name)
    {
        if (ids.TryGetValue(name, out var id))
            return id;
        id = names.Count;
        ids.Add(name, id);
        names.Add(name);
        direct.Add([]);
        return id;
    }

    /// <summary>
    /// The full dependency list in the manifest's order: breadth-first from the direct dependencies in declared order,
    /// each name once, never the bundle itself. The caller owns the array.
    /// </summary>
    public string[] Walk(string name)
    {
        if (!ids.TryGetValue(name, out var start) || direct[start].Length == 0)
            return [];
        if (++walk == int.MaxValue)
        {
            Array.Clear(seen);
            walk = 1;
        }
        seen[start] = walk;
        var head = 0;
        var tail = 0;
        foreach (var dependency in direct[start])
            queue[tail++] = dependency;
        order.Clear();
        while (head < tail)
        {
            var next = queue[head++];
            if (seen[next] == walk)
                continue;
            seen[next] = walk;
            order.Add(names[next]);
            foreach (var dependency in direct[next])
                if (seen[dependency] != walk)
                    queue[tail++] = dependency;
        }
        return order.ToArray();
    }
}
