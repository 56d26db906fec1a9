namespace Engine.SceneManagement;

/// <summary>
/// Handle of a scene. A handle stays comparable after its scene is unloaded but is then no longer valid.
/// Main thread.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(int handle) => this.handle = handle;

    /// <summary>Unique per scene load; 0 for the invalid scene.</summary>
    public int handle { get; }

    internal SceneData? Data => SceneManager.Lookup(handle);

    /// <summary>The scene's name, e.g. "Boot"; "" for an invalid scene.</summary>
    public string name => Data?.name ?? string.Empty;

    /// <summary>The scene's path as written in the build list; "" when it has none.</summary>
    public string path => Data?.path ?? string.Empty;

    /// <summary>Index in the build list; -1 for scenes from elsewhere and for the invalid scene.</summary>
    public int buildIndex => Data?.buildIndex ?? -1;

    /// <summary>True once the scene's objects are in place, until it is unloaded.</summary>
    public bool isLoaded => Data?.isLoaded ?? false;

    /// <summary>Number of root objects.</summary>
    public int rootCount => Data?.roots.Count ?? 0;

    /// <summary>Scene-level settings; null for an invalid scene.</summary>
    public SceneSettings? settings => Data?.settings;

    /// <summary>True while the handle names a scene that exists.</summary>
    public bool IsValid() => Data is not null;

    /// <summary>The root objects in order. The caller owns the array.</summary>
    public GameObject[] GetRootGameObjects() => Data?.roots.ToArray() ?? [];

    /// <summary>Fills <paramref name="rootGameObjects"/> (cleared first) with the root objects in order.</summary>
    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        ArgumentNullException.ThrowIfNull(rootGameObjects);
        rootGameObjects.Clear();
        if (Data is { } data)
            rootGameObjects.AddRange(data.roots);
    }

    public bool Equals(Scene other) => handle == other.handle;

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => handle;

    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;

    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;

    public override string ToString() => IsValid() ? $"Scene '{name}' ({buildIndex})" : "Scene (invalid)";
}
