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

    /// <summary>Whether the registry also runs the module's camera begin and end steps for the editor's scene camera.</summary>
    protected virtual bool ExecutesInEditMode => false;

    /// <summary>Runs once when the module starts, before it registers.</summary>
    protected virtual void OnInitialize()
    {
    }

    /// <summary>Runs at disposal of a started module, after it unregistered.</summary>
    protected virtual void OnDispose()
    {
    }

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

    public virtual void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => instance = null;
}
