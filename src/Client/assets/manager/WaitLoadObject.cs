using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>A wait handle whose result is one object. Main thread.</summary>
public abstract class WaitLoadObject : WaitLoadAsset
{
    /// <summary>The loaded object, or null (not ready, failed, or not in the bundle).</summary>
    public abstract Object? GetObject();

    /// <summary>The loaded object when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetObject<T>() where T : Object => GetObject() as T;

    /// <summary>The loaded object when it is of <paramref name="type"/>, else null.</summary>
    public Object? GetObject(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var obj = GetObject();
        return obj is not null && type.IsInstanceOfType(obj) ? obj : null;
    }
}
