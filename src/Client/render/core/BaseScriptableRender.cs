using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Base of the configurable render features a pipeline asset lists: settings assets that are features themselves,
/// registered for the camera kinds and pass event stored in the asset. The frame driver starts them; editing or
/// enabling the asset makes it prepare itself again and makes the driver restart the list. Main thread.
/// </summary>
public abstract class BaseScriptableRender : ScriptableObject, IFeature
{
    public CameraTagFlag cameraTagFlag = CameraTagFlag.MainCamera;
    public PassEvent passEvent = PassEvent.AfterRenderingOpaques;
    public bool isExecuteInEditMode;
    public AttributeFlag attributeFlag;

    /// <summary>Set while the feature has not prepared itself since its settings changed; cleared by its own preparation.</summary>
    [NonSerialized]
    public bool isDirty = true;

    /// <summary>
    /// Set by an edit or enable; the frame driver restarts the configured features and clears it. Kept apart from
    /// <see cref="isDirty"/> so that a feature that cannot prepare itself does not restart the list every frame.
    /// </summary>
    [NonSerialized]
    public bool isRestartDirty = true;

    /// <summary>Registers the feature again, without a name (no quality switch applies) and without a trigger.</summary>
    public void Startup()
    {
        Features.Instance.RemoveFeature(this);
        Features.Instance.AddFeature(this, cameraTagFlag, passEvent, isExecuteInEditMode);
    }

    public void Stop() => Features.Instance.RemoveFeature(this);

    public virtual void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
    }

    public virtual AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => attributeFlag;

    public virtual void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    /// <summary>The asset was edited.</summary>
    public virtual void OnValidate() => MarkDirty();

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => Stop();

    private void MarkDirty()
    {
        isDirty = true;
        isRestartDirty = true;
    }
}
