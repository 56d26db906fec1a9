using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag, a <see cref="Transform"/> and components.
/// A new object joins the active scene as a root. Objects read from a template file live outside any scene and get
/// no callbacks until they are instantiated or moved into a scene. Main thread.
/// </summary>
public sealed partial class GameObject : Object
{
    internal const string DefaultTag = "Untagged";

    private readonly List<Component> components = new(2);
    private string tagValue = DefaultTag;
    private int layerValue;
    private bool activeSelfValue = true;
    private bool activeInHierarchyValue = true;

    /// <summary>The live state the components were last brought in line with.</summary>
    private bool syncedLive;

    /// <summary>The scene the object belongs to (its root's scene); null for templates.</summary>
    internal SceneData? sceneData;

    /// <summary>Teardown has begun.</summary>
    internal bool lifecycleDestroying;

    /// <summary>Makes an object named "New Game Object" in the active scene.</summary>
    public GameObject()
        : this("New Game Object")
    {
    }

    /// <summary>Makes an object in the active scene.</summary>
    public GameObject(string name)
        : this(name, SceneManager.SceneForNewObjects())
    {
    }

    /// <summary>Makes an object in the active scene with components of the given types.</summary>
    public GameObject(string name, params Type[] components)
        : this(name, SceneManager.SceneForNewObjects())
    {
        foreach (var type in components)
            AddComponent(type);
    }

    /// <summary>Makes an object in <paramref name="scene"/>, or a template when it is null.</summary>
    internal GameObject(string name, SceneData? scene)
    {
        base.name = name ?? string.Empty;
        transform = (Transform)Component.Create(typeof(Transform), this);
        components.Add(transform);
        sceneData = scene;
        scene?.AddRoot(this);
        syncedLive = IsLive;
    }

    /// <summary>The object's transform (always its first component).</summary>
    public Transform transform { get; private set; }

    /// <summary>This object, for symmetry with <see cref="Component.gameObject"/>.</summary>
    public GameObject gameObject => this;

    /// <summary>Tag for lookups; "Untagged" by default.</summary>
    public string tag
    {
        get => tagValue;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                Debug.LogError($"[GameObject] Tag of '{name}' must not be empty");
                return;
            }
            tagValue = value;
        }
    }

    /// <summary>Layer 0 to 31, see <see cref="LayerMask"/>; other values are refused with an error.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31)
            {
                Debug.LogError($"[GameObject] A game object can only be in one layer. The layer needs to be in the range [0...31], not {value} ('{name}')");
                return;
            }
            layerValue = value;
            RendererRegistry.ObjectChanged(this);
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfValue;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => activeInHierarchyValue;

    /// <summary>Kept for content that sets it; nothing here batches static objects.</summary>
    public bool isStatic { get; set; }

    /// <summary>The scene the object is in; an invalid scene for templates.</summary>
    public Scene scene => sceneData is null ? default : new Scene(sceneData.handle);

    /// <summary>In a scene, active in the hierarchy and not being destroyed: the state in which components run.</summary>
    internal bool IsLive => activeInHierarchyValue && sceneData is not null && !lifecycleDestroying;

    /// <summary>
    /// Activates or deactivates the object. Components of objects that become active wake (Awake, OnEnable) inside the
    /// call; those of objects that become inactive get OnDisable and their frame routines end.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value || !IsAlive(this))
            return;
        activeSelfValue = value;
        RefreshHierarchy();
    }

    public bool CompareTag(string tag) => string.Equals(tagValue, tag, StringComparison.Ordinal);

    /// <summary>Sets the active flag without callbacks, while an object is built outside any scene.</summary>
    internal void SetActiveSelfSilently(bool value)
    {
        activeSelfValue = value;
        activeInHierarchyValue = value && (transform.parent?.gameObject.activeInHierarchyValue ?? true);
    }

    /// <summary>
    /// Recomputes the active and scene state of this object and its subtree from its parent (or, for a root, its own
    /// scene), then runs the callbacks of every object whose live state changed, parents first.
    /// </summary>
    internal void RefreshHierarchy()
    {
        var parent = transform.parent;
        var parentActive = parent is null || parent.gameObject.activeInHierarchyValue;
        var scene = parent is null ? sceneData : parent.gameObject.sceneData;
        var changed = ListPool<GameObject>.Get();
        try
        {
            Collect(this, parentActive, scene, changed);
            foreach (var go in changed)
                go.SyncComponents();
        }
        finally
        {
            ListPool<GameObject>.Release(changed);
        }
    }

    private static void Collect(GameObject go, bool parentActive, SceneData? scene, List<GameObject> changed)
    {
        var active = go.activeSelfValue && parentActive;
        if (active != go.activeInHierarchyValue && go.transform.drawnByCanvas is { } canvas)
            Engine.UI.UISystem.DrawChanged(canvas);
        go.activeInHierarchyValue = active;
        go.sceneData = scene;
        if (go.syncedLive != go.IsLive)
        {
            go.syncedLive = go.IsLive;
            changed.Add(go);
        }
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i].gameObject, go.activeInHierarchyValue, scene, changed);
    }

    /// <summary>Brings every component's callbacks in line with the object's current state.</summary>
    private void SyncComponents()
    {
        if (IsDestroyed)
            return;
        var snapshot = ListPool<Component>.Get();
        try
        {
            snapshot.AddRange(components);
            if (!IsLive)
            {
                foreach (var component in snapshot)
                    component.CallLifecycle(LifecycleCall.Deactivated);
            }
            foreach (var component in snapshot)
                component.SyncLifecycleState();
        }
        finally
        {
            ListPool<Component>.Release(snapshot);
        }
    }

    internal override bool CanDestroy() => !lifecycleDestroying;

    /// <summary>
    /// Teardown of the object and its subtree: OnDisable on every enabled component, then OnDestroy on every woken one
    /// (parents first), then the object leaves its parent or scene and everything is marked dead.
    /// </summary>
    protected internal override void OnDestroyed()
    {
        if (lifecycleDestroying)
            return;
        var nodes = ListPool<GameObject>.Get();
        var snapshot = ListPool<Component>.Get();
        try
        {
            CollectSubtree(this, nodes);
            foreach (var go in nodes)
                go.lifecycleDestroying = true;
            foreach (var go in nodes)
            {
                snapshot.Clear();
                snapshot.AddRange(go.components);
                foreach (var component in snapshot)
                {
                    component.CallLifecycle(LifecycleCall.Deactivated);
                    component.lifecycleDestroying = true;
                    component.SyncLifecycleState();
                }
            }
            foreach (var go in nodes)
            {
                snapshot.Clear();
                snapshot.AddRange(go.components);
                foreach (var component in snapshot)
                {
                    if (component.lifecycleAwoken && !component.IsDestroyed)
                        component.CallLifecycle(LifecycleCall.OnDestroy);
                    component.CallLifecycle(LifecycleCall.Teardown);
                }
            }
            transform.DetachForDestroy();
            foreach (var go in nodes)
            {
                foreach (var component in go.components)
                    component.MarkDestroyed();
                if (!ReferenceEquals(go, this))
                    go.MarkDestroyed();
            }
        }
        finally
        {
            ListPool<Component>.Release(snapshot);
            ListPool<GameObject>.Release(nodes);
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++)
            CollectSubtree(children[i].gameObject, into);
    }

    /// <summary>Marks the object and its subtree dead without callbacks (a runtime reset drops leftovers).</summary>
    internal void Abandon()
    {
        var nodes = ListPool<GameObject>.Get();
        try
        {
            CollectSubtree(this, nodes);
            foreach (var go in nodes)
            {
                go.lifecycleDestroying = true;
                foreach (var component in go.components)
                {
                    component.lifecycleDestroying = true;
                    component.MarkDestroyed();
                }
                go.MarkDestroyed();
            }
        }
        finally
        {
            ListPool<GameObject>.Release(nodes);
        }
    }
}
