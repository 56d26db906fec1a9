namespace Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Components are made with <see cref="GameObject.AddComponent(Type)"/>,
/// never with <c>new</c>; they belong to their object and die with it. Main thread.
/// </summary>
public partial class Component : Object
{
    [ThreadStatic]
    private static GameObject? constructingOwner;

    private readonly GameObject? owner;

    /// <summary>Awake has run (or was due and skipped by an exception).</summary>
    internal bool lifecycleAwoken;

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool lifecycleEnableCalled;

    /// <summary>Teardown has begun; no callback other than OnDisable/OnDestroy runs from here on.</summary>
    internal bool lifecycleDestroying;

    public Component() => owner = constructingOwner;

    /// <summary>The object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">The component was made with <c>new</c> instead of AddComponent.</exception>
    public GameObject gameObject =>
        owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object; add components with AddComponent.");

    /// <summary>The transform of <see cref="gameObject"/>.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The tag of <see cref="gameObject"/>.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>The name of <see cref="gameObject"/>.</summary>
    public override string name
    {
        get => owner?.name ?? base.name;
        set
        {
            if (owner is null)
                base.name = value;
            else
                owner.name = value;
        }
    }

    internal GameObject? AttachedGameObject => owner;

    /// <summary>False for disabled behaviours; the lifecycle only enables components that say true.</summary>
    internal virtual bool LifecycleEnabled => true;

    public bool CompareTag(string tag) => gameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);

    public Component[] GetComponents(Type type) => gameObject.GetComponents(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false) => gameObject.GetComponentInChildren(type, includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public Component? GetComponentInParent(Type type, bool includeInactive = false) => gameObject.GetComponentInParent(type, includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <inheritdoc cref="GameObject.SendMessage(string, object?, SendMessageOptions)"/>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    /// <inheritdoc cref="GameObject.BroadcastMessage(string, object?, SendMessageOptions)"/>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);

    /// <summary>Makes a component of <paramref name="type"/> owned by <paramref name="go"/>; its constructor already sees its object.</summary>
    internal static Component Create(Type type, GameObject go)
    {
        var previous = constructingOwner;
        constructingOwner = go;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        finally
        {
            constructingOwner = previous;
        }
    }
}
