namespace Engine.Playables;

/// <summary>Resolves the scene objects a graph's assets refer to by name; the sequencer supplies one per graph.</summary>
public interface IExposedPropertyTable
{
    /// <summary>The object stored under <paramref name="id"/>; <paramref name="idValid"/> tells whether the name is known.</summary>
    Object? GetReferenceValue(string id, out bool idValid);

    void SetReferenceValue(string id, Object? value);

    void ClearReferenceValue(string id);
}
