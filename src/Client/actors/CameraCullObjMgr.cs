using Vorlune;

/// <summary>
/// The set of scene objects switched off while far from the main camera. Objects register
/// themselves; the restart empties the set. Main thread.
/// </summary>
public sealed class CameraCullObjMgr : Singleton<CameraCullObjMgr>
{
    private readonly HashSet<Engine.Component> cullObjs = new();

    public int Count => cullObjs.Count;

    public void AddCullObj(Engine.Component cullObj)
    {
        ArgumentNullException.ThrowIfNull(cullObj);
        cullObjs.Add(cullObj);
    }

    public void RemoveCullObj(Engine.Component cullObj)
    {
        ArgumentNullException.ThrowIfNull(cullObj);
        cullObjs.Remove(cullObj);
    }

    /// <summary>Called by the restart: forgets every registered object.</summary>
    public void OnGameStop() => cullObjs.Clear();
}
