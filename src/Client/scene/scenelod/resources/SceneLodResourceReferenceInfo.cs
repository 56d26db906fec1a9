namespace Tev.Rendering.SRP.SceneModule;

/// <summary>One loaded asset and how many holders keep it. Pooled. Main thread.</summary>
public sealed class SceneLodResourceReferenceInfo
{
    internal static readonly ObjectPool<SceneLodResourceReferenceInfo> s_Pool = new(info => info.Clear());

    public string? sceneLodLoadResourceKey;
    public Engine.Object? asset;
    public int referenceCount;

    private void Clear()
    {
        sceneLodLoadResourceKey = null;
        asset = null;
        referenceCount = 0;
    }
}
