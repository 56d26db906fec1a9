using Engine;

namespace Vorlune;

/// <summary>
/// Switches listed components and scene objects on and off by the quality level: the global level of
/// <see cref="QualityConfig"/> unless the scripts set an override. Main thread.
/// </summary>
public sealed class QualityControlActive : MonoBehaviour
{
    [Serializable]
    public sealed class ControlItem
    {
        /// <summary>A switchable component or a scene object.</summary>
        public Engine.Object? Target;

        /// <summary>On or off per level index; a level past the end is off.</summary>
        public bool[] EnabledLevels = [];
    }

    public ControlItem[] controls = [];
    public int overrideLevel = -1;
    public int currentLevel = -1;

    /// <summary>Read and written only by the scripts.</summary>
    public bool isBestFlagByArt;

    private LinkedListNode<Action>? listenNode;

    public void SetOverrideLevel(int level)
    {
        overrideLevel = level;
        if (level != QualityConfig.QualityLevel)
            ApplyLevel(level);
    }

    public void ResetOverrideLevel()
    {
        if (QualityConfig.QualityLevel != overrideLevel)
            ApplyLevel(QualityConfig.QualityLevel);
        overrideLevel = -1;
    }

    public void ForceSetQualityLevel(int level) => ApplyLevel(level);

    public int GetQualityLevel() => currentLevel;

    protected override void Awake()
    {
        listenNode = QualityConfig.ListenQualityChanged(OnQualityChanged);
        OnQualityChanged();
    }

    protected override void OnDestroy()
    {
        QualityConfig.UnlistenQualtiy(listenNode);
        listenNode = null;
    }

    private void OnQualityChanged()
    {
        if (overrideLevel < 0)
            ApplyLevel(QualityConfig.QualityLevel);
    }

    private void ApplyLevel(int level)
    {
        if (level == currentLevel)
            return;
        currentLevel = level;
        foreach (var item in controls)
        {
            if (item is null || !Engine.Object.IsAlive(item.Target))
                continue;
            var levels = item.EnabledLevels;
            var on = levels is not null && level >= 0 && level < levels.Length && levels[level];
            switch (item.Target)
            {
                case Behaviour behaviour:
                    behaviour.enabled = on;
                    break;
                case Renderer renderer:
                    renderer.enabled = on;
                    break;
                case GameObject gameObject:
                    gameObject.SetActive(on);
                    break;
            }
        }
    }
}
