using Engine.Playables;

namespace Engine.Timeline;

// Track bindings and the exposed-reference table, both saved with the object.
public sealed partial class PlayableDirector
{
    [SerializeField]
    private List<DirectorBinding> bindings = new();

    [SerializeField]
    private List<ExposedReferenceEntry> exposedReferences = new();

    /// <summary>Tracks whose binding of the wrong kind was reported; cleared when the track is bound again.</summary>
    private readonly HashSet<TrackAsset> reportedBindings = new();

    /// <summary>The object bound to <paramref name="key"/> (a track of the sequence), as it was set; null when none.</summary>
    public Object? GetGenericBinding(Object? key)
    {
        if (key is not TrackAsset track)
            return null;
        var path = track.Path;
        foreach (var entry in bindings)
        {
            if (entry.track == path)
                return entry.value;
        }
        return null;
    }

    /// <summary>Binds <paramref name="key"/> (a track) to <paramref name="value"/>; the next graph built uses it.</summary>
    public void SetGenericBinding(Object? key, Object? value)
    {
        if (key is not TrackAsset track)
        {
            Debug.LogWarning($"[PlayableDirector] '{name}': only tracks take bindings, not {key?.GetType().Name ?? "null"}.");
            return;
        }
        reportedBindings.Remove(track);
        var path = track.Path;
        foreach (var entry in bindings)
        {
            if (entry.track == path)
            {
                entry.value = value;
                return;
            }
        }
        bindings.Add(new DirectorBinding { track = path, value = value });
    }

    /// <summary>Forgets the binding of <paramref name="key"/>.</summary>
    public void ClearGenericBinding(Object? key)
    {
        if (key is TrackAsset track)
            bindings.RemoveAll(b => b.track == track.Path);
    }

    public Object? GetReferenceValue(PropertyName id, out bool idValid)
    {
        foreach (var entry in exposedReferences)
        {
            if (entry.name == id.name)
            {
                idValid = true;
                return entry.value;
            }
        }
        idValid = false;
        return null;
    }

    public void SetReferenceValue(PropertyName id, Object? value)
    {
        if (PropertyName.IsNullOrEmpty(id))
            return;
        foreach (var entry in exposedReferences)
        {
            if (entry.name == id.name)
            {
                entry.value = value;
                return;
            }
        }
        exposedReferences.Add(new ExposedReferenceEntry { name = id.name, value = value });
    }

    public void ClearReferenceValue(PropertyName id) => exposedReferences.RemoveAll(e => e.name == id.name);

    /// <summary>
    /// The binding of <paramref name="track"/> as the kind the track wants: a bound object gives its component of
    /// that kind, a component its object. A binding of another kind counts as none (logged once).
    /// </summary>
    private Object? BoundAs(TrackAsset track)
    {
        var value = GetGenericBinding(track);
        var type = track.outputTargetType;
        if (!IsAlive(value) || type is null || type.IsInstanceOfType(value))
            return IsAlive(value) ? value : null;
        if (type == typeof(GameObject) && value is Component component)
            return component.AttachedGameObject;
        var go = value as GameObject ?? (value as Component)?.AttachedGameObject;
        if (go is not null && typeof(Component).IsAssignableFrom(type) && go.GetComponent(type) is { } match)
            return match;
        if (reportedBindings.Add(track))
            Debug.LogWarning($"[PlayableDirector] '{name}': track '{track.Path}' takes a {type.Name}, but is bound to {value!.GetType().Name} '{value.name}'; it plays unbound.");
        return null;
    }
}
