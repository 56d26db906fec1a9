namespace Engine.SceneManagement;

/// <summary>The state behind a <see cref="Scene"/> handle. Main thread.</summary>
internal sealed class SceneData
{
    public SceneData(int handle, string name, string path, int buildIndex)
    {
        this.handle = handle;
        this.name = name;
        this.path = path;
        this.buildIndex = buildIndex;
    }

    public readonly int handle;
    public readonly List<GameObject> roots = new();
    public string name;
    public string path;
    public int buildIndex;
    public bool isLoaded;

    /// <summary>Made on demand for objects created before any scene loaded; the first single load adopts its objects.</summary>
    public bool isPlaceholder;
    public SceneSettings settings = new();

    public void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
            roots.Add(go);
    }

    public void RemoveRoot(GameObject go) => roots.Remove(go);

    public int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    public void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go))
            return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }
}
