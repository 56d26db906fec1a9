namespace Tev.Rendering.SRP;

/// <summary>
/// The render pipeline's own plain-object singleton: <see cref="Instance"/> is created on first
/// access and never released. Main thread only.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();
}
