namespace Engine;

/// <summary>
/// One runtime's quality levels (<see cref="QualitySettings"/> forwards to the current one's): the levels and their
/// values, the active one, the colour space and the handlers. A runtime starts from a copy of what its host set up;
/// when it ends, the host gets its own back with its handlers that are still subscribed. Main thread.
/// </summary>
internal sealed class QualityTable
{
    internal const int DefaultMaxQueuedFrames = 2;

    internal QualityLevel[] levels = QualityLevel.Defaults();
    internal int current;
    internal int queuedFrames = DefaultMaxQueuedFrames;
    internal ColorSpace activeColorSpace = ColorSpace.Linear;
    internal Action<int, int>? activeQualityLevelChanged;

    internal QualityTable() => current = levels.Length - 1;

    /// <summary>A copy whose levels are copies: a runtime that changes a level's values changes its own.</summary>
    internal QualityTable Copy()
    {
        var copy = (QualityTable)MemberwiseClone();
        copy.levels = Array.ConvertAll(levels, l => l.Clone());
        return copy;
    }

    /// <summary>What goes back to the host when the runtime that started from <paramref name="start"/> ends.</summary>
    internal QualityTable HandBack(QualityTable start)
    {
        var back = start.Copy();
        back.activeQualityLevelChanged = HandlerLists.StillSubscribed(start.activeQualityLevelChanged, activeQualityLevelChanged);
        return back;
    }
}
