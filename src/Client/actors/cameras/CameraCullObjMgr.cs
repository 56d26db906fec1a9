using Engine;
using Vorlune;

/// <summary>
/// The scene objects switched off while far from the main camera or behind it: they register themselves, and the main
/// rig's <see cref="UpdateCull"/> refreshes them at most every 0.2 s of game time; the restart empties the set. Main thread.
/// </summary>
public sealed class CameraCullObjMgr : Singleton<CameraCullObjMgr>
{
    /// <summary>Least game time between two refreshes.</summary>
    public const float CheckInterval = 0.2f;

    // A set kept as a list for the refresh loop and an index for adding and removing (swapped out, order does not matter).
    private readonly List<CameraCullObj> cullObjs = new();
    private readonly Dictionary<CameraCullObj, int> slots = new();

    // The time of the last refresh, whatever its name says.
    private float nextCheckCullTime;

    public int Count => cullObjs.Count;

    public void AddCullObj(CameraCullObj cullObj)
    {
        ArgumentNullException.ThrowIfNull(cullObj);
        if (!slots.TryAdd(cullObj, cullObjs.Count))
            return;
        cullObjs.Add(cullObj);
    }

    public void RemoveCullObj(CameraCullObj cullObj)
    {
        ArgumentNullException.ThrowIfNull(cullObj);
        if (!slots.Remove(cullObj, out var slot))
            return;
        var last = cullObjs.Count - 1;
        if (slot != last)
        {
            var moved = cullObjs[last];
            cullObjs[slot] = moved;
            slots[moved] = slot;
        }
        cullObjs.RemoveAt(last);
    }

    /// <summary>How many refreshes ran (tests).</summary>
    internal int Refreshes { get; private set; }

    /// <summary>Refreshes every registered object that still exists, once 0.2 s of game time have passed since the last refresh.</summary>
    public void UpdateCull()
    {
        var now = Time.time;
        if (now - nextCheckCullTime < CheckInterval)
            return;
        nextCheckCullTime = now;
        Refreshes++;
        // One look-up of the camera for all of them; without one nothing changes.
        if (Camera.main is not { } camera)
            return;
        var cameraTransform = camera.transform;
        var position = cameraTransform.position;
        var forward = cameraTransform.forward;
        for (var i = 0; i < cullObjs.Count; i++)
        {
            var cullObj = cullObjs[i];
            if (!Engine.Object.IsAlive(cullObj) || cullObj.cachedTransform is not { } t)
                continue;
            var culled = cullObj.IsCulledFrom(position, forward, t.position);
            if (culled != cullObj.isCulled)
                cullObj.SetIsCulled(culled);
        }
    }

    /// <summary>Called by the restart: forgets every registered object; the next game's first refresh is not held back by this one's clock.</summary>
    public void OnGameStop()
    {
        cullObjs.Clear();
        slots.Clear();
        nextCheckCullTime = 0f;
    }
}
