namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Orders load priorities from the highest to the lowest.</summary>
public sealed class SceneLodResourceLoadPriorityComparer : IComparer<SceneLodResourceLoadPriority>
{
    public static readonly SceneLodResourceLoadPriorityComparer Default = new();

    public int Compare(SceneLodResourceLoadPriority x, SceneLodResourceLoadPriority y) => ((byte)y).CompareTo((byte)x);
}
