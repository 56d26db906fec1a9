namespace Vorlune;

/// <summary>
/// A plain-object singleton: <see cref="Instance"/> is created on first access and never
/// released. Main thread only; the first access is not synchronised.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();
}
