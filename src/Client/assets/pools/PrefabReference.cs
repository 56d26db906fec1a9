using Engine;

namespace Vorlune;

/// <summary>
/// One reference on a template held for one clone. Its holder component owns it; when the clone is gone and this
/// object is collected, the finaliser hands the release to <see cref="ReferenceDict"/>, which gives it back on the
/// main thread.
/// </summary>
public sealed class PrefabReference
{
    private GameObject? prefab;
    private volatile bool isRetained;

    internal GameObject? Held => prefab;

    internal bool IsRetained => isRetained;

    ~PrefabReference()
    {
        try
        {
            TryRelease(true);
        }
        catch (Exception e)
        {
            // The finaliser thread has no logger; an exception here would end the process.
            Console.Error.WriteLine("[PrefabReference] " + e);
        }
    }

    /// <summary>Moves the reference to <paramref name="template"/>, giving the previous one back at once. Main thread.</summary>
    public void SetPrefab(GameObject? template)
    {
        if (template == prefab)
            return;
        if (Engine.Object.IsAlive(prefab))
            TryRelease(false);
        prefab = template;
        TryRetain();
    }

    private void TryRetain()
    {
        if (Engine.Object.IsAlive(prefab) && !isRetained)
            isRetained = PrefabPool.Instance.Retain(prefab);
    }

    private void TryRelease(bool finilized)
    {
        var held = prefab;
        if (!isRetained || !Engine.Object.IsAlive(held))
            return;
        isRetained = false;
        if (finilized)
            ReferenceDict.ReleasePrefab(held);
        else
            PrefabPool.Instance.Free(held, false);
        prefab = null;
    }
}
