namespace Tev.Rendering.SRP.SceneModule;

/// <summary>One requester of one load and the user data of its requests. Pooled. Main thread.</summary>
public sealed class SceneLodLoadResourceRequesterContext
{
    internal static readonly ObjectPool<SceneLodLoadResourceRequesterContext> s_Pool = new(context => context.Clear());

    /// <summary>The requester (the name is spelled so).</summary>
    public ISceneLodLoadResourceRequester? sceneLodLoadResourceRequseter;

    public readonly List<SceneLodLoadResourceUserData> sceneLodLoadResourceUserDataList = new(2);

    public bool HasSceneLodLoadResourceUserData(SceneLodLoadResourceUserData userData)
    {
        foreach (var data in sceneLodLoadResourceUserDataList)
        {
            if (data.IsSame(userData))
                return true;
        }
        return false;
    }

    public void AddSceneLodLoadResourceUserData(SceneLodLoadResourceUserData userData) => sceneLodLoadResourceUserDataList.Add(userData);

    internal void Clear()
    {
        sceneLodLoadResourceRequseter = null;
        foreach (var data in sceneLodLoadResourceUserDataList)
            data.Release();
        sceneLodLoadResourceUserDataList.Clear();
    }
}
