using Engine;
using GameFramework;

namespace Game;

/// <summary>
/// The animation states of a profession, in authoring order. Main thread; the map is built on first use and kept.
/// </summary>
public sealed class PlayableAnimationAsset : ScriptableObject
{
    public static readonly string UI_IDLE_STATE_NAME = "ui_idle";
    public static readonly string SCENE_IDLE_STATE_NAME = "idle";

    public List<PlayableAnimationData> animationDataList = new();

    private Dictionary<string, PlayableAnimationData>? animationDatas;

    public PlayableAnimationAsset()
    {
    }

    /// <summary>State name to data. A repeated name keeps its first data and is logged; the states after it still load.</summary>
    public Dictionary<string, PlayableAnimationData> GetAnimationDatas()
    {
        if (animationDatas is not null)
            return animationDatas;
        animationDatas = new Dictionary<string, PlayableAnimationData>(StringComparer.Ordinal);
        foreach (var data in animationDataList)
        {
            if (data is null)
                continue;
            if (!animationDatas.TryAdd(data.stateName, data))
                Utility.Log.Error("{0} Exception : {1}", name, $"repeated state name \"{data.stateName}\"; the first one is kept");
        }
        return animationDatas;
    }

    /// <summary>"idle" for scene levels when present, else "ui_idle" when present, else the first state; null for none.</summary>
    public string? GetDefaultStateName(bool isSceneState)
    {
        var datas = animationDatas;
        if (datas is null)
            return null;
        if (isSceneState && datas.ContainsKey(SCENE_IDLE_STATE_NAME))
            return SCENE_IDLE_STATE_NAME;
        if (datas.ContainsKey(UI_IDLE_STATE_NAME))
            return UI_IDLE_STATE_NAME;
        return animationDataList.Count > 0 ? animationDataList[0].stateName : null;
    }
}
