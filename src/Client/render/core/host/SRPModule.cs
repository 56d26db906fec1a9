namespace Tev.Rendering.SRP;

/// <summary>
/// A pipeline module's process-wide singleton with the host's initialise and dispose calls. Modules whose work
/// is not built yet are only this; a module that serves cameras registers with <see cref="Executers"/> while it
/// initialises. Disposal only lowers the mark. Main thread.
/// </summary>
public abstract class SRPModule<T> : IExecute
    where T : SRPModule<T>, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();

    public bool isInitialized { get; private set; }

    /// <summary>Whether the module registers with the module registry when it starts.</summary>
    protected virtual bool ServesCameras => false;

    /// <summary>Whether its registration also serves the editor's scene camera.</summary>
    protected virtual bool ExecutesInEditMode => false;

    public void Initialize()
    {
        if (isInitialized)
            return;
        isInitialized = true;
        OnInitialize();
        if (ServesCameras)
            Executers.Instance.AddExecuter(this, ExecutesInEditMode);
    }

    public void Dispose()
    {
        if (ServesCameras)
            Executers.Instance.RemoveExectuter(this);
        if (isInitialized)
            OnDispose();
        isInitialized = false;
    }

    /// <summary>What the module makes when it starts (native memory, say); once per start.</summary>
    protected virtual void OnInitialize()
    {
    }

    /// <summary>What the module frees when it stops; only after <see cref="OnInitialize"/>.</summary>
    protected virtual void OnDispose()
    {
    }

    public virtual void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => instance = null;
}
