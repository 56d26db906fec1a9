namespace Engine;

/// <summary>
/// Base of settings assets: plain classes whose serialised members (the scene file rules: public fields,
/// [SerializeField] members) are stored as JSON and read back by their registered type name
/// (<see cref="ScriptableObjectTypes"/>). Main thread.
/// </summary>
public class ScriptableObject : Object
{
    protected ScriptableObject()
    {
    }

    /// <summary>Creates an instance and runs its <see cref="Awake"/> and <see cref="OnEnable"/>.</summary>
    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    /// <inheritdoc cref="CreateInstance{T}"/>
    public static ScriptableObject CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete ScriptableObject type.", nameof(type));
        var instance = (ScriptableObject)Activator.CreateInstance(type, nonPublic: true)!;
        instance.Enable();
        return instance;
    }

    /// <summary>Creates an instance of a registered type name; null (and an error log) for an unknown name.</summary>
    public static ScriptableObject? CreateInstance(string className)
    {
        var type = ScriptableObjectTypes.Resolve(className);
        if (type is null)
        {
            Debug.LogError($"[ScriptableObject] Unknown settings type '{className}'.");
            return null;
        }
        return CreateInstance(type);
    }

    /// <summary>Runs the start-up callbacks once the object's values are in place.</summary>
    internal void Enable()
    {
        Awake();
        OnEnable();
    }

    /// <summary>Called once when the instance is created or loaded, after its values are set.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected internal override void OnDestroyed()
    {
        OnDisable();
        OnDestroy();
    }
}
