namespace Engine;

/// <summary>
/// Curves keyed by object path, component type and property, plus timed events. Values only; the animation
/// system samples them. Main thread.
/// </summary>
public sealed class AnimationClip : Object
{
    private List<AnimationClipCurve> curveList = [];
    private List<AnimationEvent> eventList = [];

    public AnimationClip()
    {
    }

    /// <summary>Moves on whenever the curves change, so players that bound them rebind at their next evaluation.</summary>
    internal int curveVersion;
    private int lengthVersion = -1;
    private float cachedLength;

    /// <summary>Samples per second the clip was authored at.</summary>
    public float frameRate { get; set; } = 60f;

    /// <summary>Default wrap mode of players of this clip.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>Whether the clip is meant for the legacy animation component rather than the animator.</summary>
    public bool legacy { get; set; }

    public bool humanMotion => false;

    /// <summary>Bounds of the animated object over the clip, as authored.</summary>
    public Bounds localBounds { get; set; }

    /// <summary>Length in seconds: the time of the last key of any curve.</summary>
    public float length
    {
        get
        {
            // Players read it every frame; recomputed only after the curves changed.
            if (lengthVersion != curveVersion)
            {
                var longest = 0f;
                foreach (var c in curveList)
                {
                    if (c.curve.length > 0)
                        longest = Math.Max(longest, c.curve[c.curve.length - 1].time);
                }
                cachedLength = longest;
                lengthVersion = curveVersion;
            }
            return cachedLength;
        }
    }

    /// <summary>True when the clip has no curves.</summary>
    public bool empty => curveList.Count == 0;

    public bool isLooping => wrapMode == WrapMode.Loop;

    public IReadOnlyList<AnimationClipCurve> curves => curveList;

    /// <summary>The events sorted by time; copies, so editing them does not change the clip.</summary>
    public AnimationEvent[] events
    {
        get => eventList.Select(e => e.Clone()).ToArray();
        set => eventList = (value ?? []).Select(e => e.Clone()).OrderBy(e => e.time).ToList();
    }

    /// <summary>The events themselves, sorted by time, for players; not to be changed.</summary>
    internal IReadOnlyList<AnimationEvent> sortedEvents => eventList;

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        eventList.Add(evt.Clone());
        eventList = eventList.OrderBy(e => e.time).ToList();
    }

    /// <summary>Sets (or with a null curve removes) the curve of one property.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        SetCurve(relativePath, type.FullName ?? type.Name, propertyName, curve, type);
    }

    /// <summary>Sets (or removes) a curve by component type name.</summary>
    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve) =>
        SetCurve(relativePath, typeName, propertyName, curve, null);

    internal void SetCurve(string path, string typeName, string propertyName, AnimationCurve? curve, Type? type)
    {
        curveVersion++;
        curveList.RemoveAll(c => c.path == path && c.typeName == typeName && c.propertyName == propertyName);
        if (curve is not null)
            curveList.Add(new AnimationClipCurve(path ?? string.Empty, typeName, propertyName, curve) { type = type });
    }

    /// <summary>The curve of one property, or null.</summary>
    public AnimationCurve? GetCurve(string relativePath, string typeName, string propertyName) =>
        curveList.Find(c => c.path == relativePath && c.typeName == typeName && c.propertyName == propertyName)?.curve;

    public void ClearCurves()
    {
        curveVersion++;
        curveList.Clear();
    }

    protected internal override Object CloneObject()
    {
        var copy = (AnimationClip)base.CloneObject();
        copy.curveList = curveList.Select(c => c with { curve = new AnimationCurve(c.curve.keys) { preWrapMode = c.curve.preWrapMode, postWrapMode = c.curve.postWrapMode } }).ToList();
        copy.eventList = eventList.Select(e => e.Clone()).ToList();
        return copy;
    }
}
