namespace Engine.Playables;

/// <summary>
/// Resolves the scene objects a graph's assets refer to by name; the director is the table of the graphs it builds.
/// Main thread.
/// </summary>
public interface IExposedPropertyTable
{
    /// <summary>The object stored under <paramref name="id"/>; <paramref name="idValid"/> tells whether the name is known.</summary>
    Object? GetReferenceValue(PropertyName id, out bool idValid);

    void SetReferenceValue(PropertyName id, Object? value);

    void ClearReferenceValue(PropertyName id);
}
