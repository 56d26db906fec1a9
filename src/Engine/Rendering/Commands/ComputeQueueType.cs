namespace Engine.Rendering;

/// <summary>Which asynchronous compute queue a buffer goes to, by how soon its results are wanted.</summary>
public enum ComputeQueueType
{
    Default,
    Background,
    Urgent,
}
