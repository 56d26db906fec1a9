using System.Numerics;
using Engine;

/// <summary>
/// A scene object switched off while it is farther than <see cref="cullDistance"/> from the main camera or, unless
/// <see cref="onlyCullDistance"/>, behind it: its <see cref="Game.GameObjectAttach"/> when it has one, else the whole
/// object. It starts culled and registers with <see cref="CameraCullObjMgr"/>. Main thread.
/// </summary>
public sealed class CameraCullObj : MonoBehaviour
{
    /// <summary>World units.</summary>
    public int cullDistance = 50;

    /// <summary>False: objects behind the camera are culled too.</summary>
    public bool onlyCullDistance;

    internal bool isCulled;
    private Game.GameObjectAttach? objAttach;
    private bool registered;
    internal Transform? cachedTransform;

    public bool IsCulled => isCulled;

    protected override void Awake()
    {
        cachedTransform = transform;
        objAttach = GetComponent<Game.GameObjectAttach>();
        // Culled from the start: the first refresh switches it on where it is seen.
        isCulled = true;
        if (objAttach is not null)
            objAttach.enabled = false;
        else
            gameObject.SetActive(false);
        CameraCullObjMgr.Instance.AddCullObj(this);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (registered)
            CameraCullObjMgr.Instance.RemoveCullObj(this);
        registered = false;
    }

    /// <summary>Culled by distance from the main camera, or by lying behind it; nothing without a main camera.</summary>
    public void RefreshCullStatus()
    {
        var camera = Camera.main;
        if (camera is null)
            return;
        var cameraTransform = camera.transform;
        Refresh(cameraTransform.position, cameraTransform.forward);
    }

    /// <summary>The refresh against a camera's position and forward axis, as the manager hands them to every object.</summary>
    internal void Refresh(Vector3 cameraPosition, Vector3 cameraForward)
    {
        var culled = IsCulledFrom(cameraPosition, cameraForward, (cachedTransform ?? transform).position);
        if (culled != isCulled)
            SetIsCulled(culled);
    }

    /// <summary>Farther than the distance, or (unless only the distance counts) behind the camera.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool IsCulledFrom(Vector3 cameraPosition, Vector3 cameraForward, Vector3 position)
    {
        var d = cameraPosition - position;
        var culled = d.LengthSquared() >= (float)cullDistance * cullDistance;
        if (!culled && !onlyCullDistance)
            culled = Vector3.Dot(d, cameraForward) > 0f;
        return culled;
    }

    internal void SetIsCulled(bool culled)
    {
        if (culled == isCulled)
            return;
        isCulled = culled;
        if (objAttach is not null && IsAlive(objAttach))
            objAttach.enabled = !culled;
        else
            gameObject.SetActive(!culled);
    }
}
