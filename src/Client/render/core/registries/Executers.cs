using Engine;
using Tev.Rendering.SRP.Analyze;

namespace Tev.Rendering.SRP;

/// <summary>
/// The module registry: forwards every step of the frame to each registered module, in registration order.
/// Disposal only lowers the initialised mark; registrations stay. Main thread.
/// </summary>
public sealed class Executers : IExecute
{
    /// <summary>One registration: the module, whether it also serves the editor's scene camera, its sample name.</summary>
    public readonly record struct ExecuterItem(IExecute executer, bool isExecuteInEditMode, string name);

    private static Executers? impl;

    private List<ExecuterItem> list = [];

    public bool isInitialized { get; private set; }

    public static Executers Instance
    {
        get
        {
            if (impl is null)
            {
                impl = new Executers();
                impl.Initialize();
            }
            return impl;
        }
    }

    /// <summary>Registered modules, in order (tests).</summary>
    internal IReadOnlyList<ExecuterItem> Items => list;

    public void Initialize()
    {
        if (isInitialized)
            return;
        list = [];
        isInitialized = true;
    }

    public void Dispose() => isInitialized = false;

    /// <summary>Registers a module; the same object twice is refused.</summary>
    public void AddExecuter(IExecute executer, bool isExecuteInEditMode = false)
    {
        foreach (var item in list)
        {
            if (ReferenceEquals(item.executer, executer))
            {
                Debug.LogError("[Executers] AddExecuter，不允许重复添加Executer");
                return;
            }
        }
        list.Add(new ExecuterItem(executer, isExecuteInEditMode, executer.GetType().Name));
    }

    public void RemoveExectuter(IExecute executer)
    {
        var index = list.FindIndex(item => ReferenceEquals(item.executer, executer));
        if (index >= 0)
            list.RemoveAt(index);
    }

    /// <summary>
    /// Runs the step on every module; for the editor's scene camera, modules not marked for edit mode miss the
    /// camera begin and end steps (they still get the render step).
    /// </summary>
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        var cameraStep = processStep is ProcessStep.CameraRenderBegin or ProcessStep.CameraRenderEnd;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (cameraStep && pipelineContext.isEditModeCamera && !item.isExecuteInEditMode)
                continue;
            Profilings.Begin(item.name, ProfilingLevel.Level3);
            item.executer.Execute(processStep, pipelineContext);
            Profilings.End(item.name, ProfilingLevel.Level3);
        }
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => impl = null;
}
