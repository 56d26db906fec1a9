using Engine;

namespace Vorlune;

/// <summary>
/// A component singleton. <see cref="Instance"/> creates, on first access or after the component was
/// destroyed, a scene object named after the class that holds the component and is kept across
/// scene loads; the object is destroyed at once when the application quits. Main thread only.
/// </summary>
public class ComponentSingleton<T> : MonoBehaviour where T : ComponentSingleton<T>
{
    protected static T? instance;

    /// <summary>The live component, created when there is none.</summary>
    public static T Instance
    {
        get
        {
            CheckInstance();
            return instance!;
        }
    }

    /// <summary>True when a live component exists; never creates one.</summary>
    public static bool InstanceExisted => instance != null;

    /// <summary>Creates the object and its component when there is no live component.</summary>
    public static void CheckInstance()
    {
        if (instance != null)
            return;
        var holder = new GameObject(typeof(T).Name, typeof(T));
        DontDestroyOnLoad(holder);
        instance = holder.GetComponent<T>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void OnApplicationQuit()
    {
        if (instance != null)
            DestroyImmediate(instance.gameObject);
    }
}
