using Engine;

namespace Vorlune;

/// <summary>
/// The game's named quality levels. The current level number and its listeners are process-wide; setting the number
/// applies the level of the registered asset (the one enabled while playing) and tells every listener. Main thread.
/// </summary>
public sealed class QualityConfig : ScriptableObject
{
    private const string Tag = "[QualityConfig]";

    private static QualityConfig? instance;
    private static int qualityLevel;
    private static readonly LinkedList<Action> onQualityChanged = new();

    public Vorlune.QualityLevel[] levels = [];

    /// <summary>A listener slot kept for the asset's format; nothing fills it.</summary>
    [NonSerialized]
    public LinkedListNode<Action>? onQualityChangedNode;

    /// <summary>The registered asset, or none.</summary>
    public static QualityConfig? Instance => instance;

    /// <summary>The current level number; a new value applies that level and calls the listeners in order.</summary>
    public static int QualityLevel
    {
        get => qualityLevel;
        set
        {
            if (value == qualityLevel)
                return;
            var previous = qualityLevel;
            qualityLevel = value;
            if (instance is not null && !instance.ApplyCurrent())
            {
                // A tier without its pipeline asset would fall back to another pipeline: the current tier stays.
                qualityLevel = previous;
                return;
            }
            if (onQualityChanged.Count == 0)
                return;
            // A listener may add or remove listeners: the ones registered now are called.
            var listeners = new Action[onQualityChanged.Count];
            onQualityChanged.CopyTo(listeners, 0);
            foreach (var listener in listeners)
            {
                try
                {
                    listener();
                }
                catch (Exception e)
                {
                    Engine.Debug.LogError($"{Tag} A quality listener failed: {e}");
                }
            }
        }
    }

    /// <summary>Appends a listener; the entry is the handle for <see cref="UnlistenQualtiy"/>.</summary>
    public static LinkedListNode<Action> ListenQualityChanged(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return onQualityChanged.AddLast(action);
    }

    /// <summary>Removes one listener; a stale or empty handle is ignored.</summary>
    public static void UnlistenQualtiy(LinkedListNode<Action>? handle)
    {
        if (handle is not null && handle.List == onQualityChanged)
            onQualityChanged.Remove(handle);
    }

    /// <summary>Back to level 2 without applying it; every listener goes. The scripts call it when the game stops.</summary>
    public static void OnGameStop()
    {
        qualityLevel = 2;
        onQualityChanged.Clear();
    }

    public static int GetMaxQualityLevel() => 0;

    /// <summary>Unloads the registered asset and forgets it.</summary>
    public static void ClearInstance()
    {
        var registered = instance;
        instance = null;
        if (Engine.Object.IsAlive(registered))
            Resources.UnloadAsset(registered);
    }

    public int GetLevelCount() => levels.Length;

    public Vorlune.QualityLevel? GetLevel(int index) => (uint)index < (uint)levels.Length ? levels[index] : null;

    /// <summary>The first level of that name, else none.</summary>
    public Vorlune.QualityLevel? GetLevel(string name)
    {
        foreach (var level in levels)
        {
            if (level is not null && level.name == name)
                return level;
        }
        return null;
    }

    /// <summary>Listeners registered (tests).</summary>
    internal static int ListenerCount => onQualityChanged.Count;

    /// <summary>Level 0, no asset, no listeners (tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        qualityLevel = 0;
        onQualityChanged.Clear();
    }

    protected override void OnEnable()
    {
        if (!Application.isPlaying)
            return;
        instance = this;
        ApplyCurrent();
    }

    protected override void OnDisable()
    {
        if (Application.isPlaying && ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Applies the current level; false, with one error, when its pipeline asset is missing or failed to load.</summary>
    private bool ApplyCurrent()
    {
        if ((uint)qualityLevel >= (uint)levels.Length || levels[qualityLevel] is not { } level)
            return true;
        if (!Engine.Object.IsAlive(level.renderPipeline))
        {
            Engine.Debug.LogError($"{Tag} The level '{level.name}' has no pipeline asset (missing or failed to load): the tier stays as it was");
            return false;
        }
        level.Active();
        return true;
    }
}
