namespace Tev.Rendering.SRP;

/// <summary>The render pipeline's own stack pool; behaves as the framework's <see cref="global::ObjectPool{T}"/>.</summary>
public class ObjectPool<T> : global::ObjectPool<T> where T : new()
{
    public ObjectPool(Action<T>? actionOnRelease)
        : base(actionOnRelease)
    {
    }
}
