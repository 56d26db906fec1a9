/// <summary>A projector drawn through the pipeline as <see cref="ProjectorCom"/>, outside the quality switches.</summary>
public sealed class ProjectorStartup : ProjectorCom
{
    protected override string? FeatureName => null;
}
