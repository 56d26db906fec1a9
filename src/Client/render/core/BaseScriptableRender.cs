using Engine;

namespace Tev.Rendering.SRP;

/// <summary>
/// Base of the configurable render features a pipeline asset lists: settings assets that are features themselves.
/// <see cref="Startup"/> registers the feature; the concrete kinds come with the configurable features. Main thread.
/// </summary>
public abstract class BaseScriptableRender : ScriptableObject, IFeature
{
    /// <summary>Set while the feature has not prepared itself; the frame driver then registers the asset's features again.</summary>
    [NonSerialized]
    public bool isDirty = true;

    /// <summary>Registers the feature with the feature registry.</summary>
    public virtual void Startup()
    {
    }

    public virtual void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
    }

    public virtual void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public virtual AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
}
