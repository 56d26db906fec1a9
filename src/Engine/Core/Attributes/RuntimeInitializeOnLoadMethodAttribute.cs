namespace Engine;

/// <summary>
/// Marks a static parameterless method as a start-up hook. The runtime finds these once per assembly
/// (a scan of the loaded assemblies that reference the engine, at boot) and runs each once per boot at its
/// <see cref="loadType"/>, on the main thread, in no particular order. A hook that throws is logged and skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RuntimeInitializeOnLoadMethodAttribute : Attribute
{
    public RuntimeInitializeOnLoadMethodAttribute()
    {
    }

    public RuntimeInitializeOnLoadMethodAttribute(RuntimeInitializeLoadType loadType) => this.loadType = loadType;

    public RuntimeInitializeLoadType loadType { get; } = RuntimeInitializeLoadType.AfterSceneLoad;
}
