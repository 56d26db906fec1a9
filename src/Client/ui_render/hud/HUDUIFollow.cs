using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Vorlune;

/// <summary>
/// Keeps registered UI followers over the screen position of their world targets: once a frame, before any camera
/// renders, each target is projected through the main camera and the follower is moved, on its own plane, under the
/// same screen point as the UI camera sees it. Up to 64 followers are placed directly, more by a parallel job over at
/// most 512. Lives until the pipeline is disposed. Main thread.
/// </summary>
public sealed class HUDUIFollow
{
    public const int MaxCalcFollowTargetCount = 512;
    public const int JobsInnerLoopBatchCount = 64;

    // Up to this many the job's scheduling would cost more than it saves.
    private const int DirectPathLimit = 64;

    private static readonly Vector3 PlaneNormal = new(0f, 0f, -1f);

    private static HUDUIFollow? s_Instance;

    private int nextFollowTargetID;
    private readonly Dictionary<int, UIFollowTarget> followTargets = [];
    private int calcUIFollowCount;
    private NativeArray<ReadUIFollowInfo> readUIFollowInfos;
    private NativeArray<ReadWriteUIFollowInfo> readWriteUIFollowInfos;

    private HUDUIFollow()
    {
    }

    /// <summary>The follow registry, created on first use (again after <see cref="Dispose"/>).</summary>
    public static HUDUIFollow Instance => s_Instance ??= new HUDUIFollow();

    /// <summary>Number of registered followers.</summary>
    public int followTargetCount => followTargets.Count;

    /// <summary>Followers the last job path filled in.</summary>
    public int lastCalcCount => calcUIFollowCount;

    /// <summary>Registers <paramref name="followTarget"/>, handing out a new id to one that has none; a held id already taken is not added.</summary>
    public void AddFollowTarget(UIFollowTarget followTarget)
    {
        if (followTarget.id == 0)
            followTarget.id = ++nextFollowTargetID;
        followTargets.TryAdd(followTarget.id, followTarget);
    }

    /// <summary>Unregisters <paramref name="followTarget"/>: its entry goes only when the entry is this follower; its id is cleared.</summary>
    public void RemoveFollowTarget(UIFollowTarget followTarget)
    {
        if (followTarget.id == 0)
            return;
        if (followTargets.TryGetValue(followTarget.id, out var held) && ReferenceEquals(held, followTarget))
            followTargets.Remove(followTarget.id);
        followTarget.id = 0;
    }

    /// <summary>The frame's placement: direct for up to 64 registered followers, by the job above that.</summary>
    public void OnBeforeRend()
    {
        if (followTargets.Count <= DirectPathLimit)
            PlaceDirect();
        else
            PlaceByJob();
    }

    /// <summary>Frees the job arrays and drops the registry; the next use starts a new one with ids from 1.</summary>
    public void Dispose()
    {
        if (readUIFollowInfos.IsCreated)
            readUIFollowInfos.Dispose();
        if (readWriteUIFollowInfos.IsCreated)
            readWriteUIFollowInfos.Dispose();
        if (ReferenceEquals(s_Instance, this))
            s_Instance = null;
    }

    /// <summary>
    /// Where a follower at <paramref name="rectPosition"/> facing <paramref name="rectRotation"/> goes to show over
    /// <paramref name="targetPosition"/>: the point of its plane on the UI camera's ray through the target's screen
    /// point; (0, 0, 0) when the ray misses the plane. The ray leaves the near plane away from the camera's position,
    /// or along <paramref name="uiCameraForward"/> when that is not zero (an orthographic UI camera, whose rays are parallel).
    /// </summary>
    public static Vector3 Place(in Matrix4x4 viewProjection, in Matrix4x4 uiInverseViewProjection, Vector3 uiCameraPosition, Vector3 uiCameraForward,
        Vector3 targetPosition, Vector3 rectPosition, Quaternion rectRotation)
    {
        var clip = Vector4.Transform(new Vector4(targetPosition, 1f), viewProjection);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var near = Vector4.Transform(new Vector4(ndc.X, ndc.Y, -1f, 1f), uiInverseViewProjection);
        var origin = new Vector3(near.X, near.Y, near.Z) / near.W;
        var ray = new Ray(origin, uiCameraForward == Vector3.Zero ? origin - uiCameraPosition : uiCameraForward);
        var plane = new Engine.Plane(Vector3.Transform(PlaneNormal, rectRotation), rectPosition);
        return plane.Raycast(ray, out var distance) ? ray.GetPoint(distance) : Vector3.Zero;
    }

    private static bool TryMatrices(out Matrix4x4 viewProjection, out Matrix4x4 uiInverseViewProjection, out Vector3 uiCameraPosition,
        out Vector3 uiCameraForward)
    {
        var main = Cameras.mainCamera;
        var ui = Cameras.uiCamera;
        if (main is null || ui is null)
        {
            viewProjection = default;
            uiInverseViewProjection = default;
            uiCameraPosition = default;
            uiCameraForward = default;
            return false;
        }
        // Column-vector P × V is V × P in row-vector order; likewise camera-to-world × inverse(P).
        viewProjection = main.worldToCameraMatrix * main.projectionMatrix;
        Matrix4x4.Invert(ui.projectionMatrix, out var inverseProjection);
        uiInverseViewProjection = inverseProjection * ui.cameraToWorldMatrix;
        uiCameraPosition = ui.transform.position;
        uiCameraForward = ui.orthographic ? ui.transform.forward : Vector3.Zero;
        return true;
    }

    private void PlaceDirect()
    {
        if (followTargets.Count == 0 || !TryMatrices(out var vp, out var ivp, out var uiPosition, out var uiForward))
            return;
        foreach (var (_, follower) in followTargets)
        {
            if (!Engine.Object.IsAlive(follower) || !Engine.Object.IsAlive(follower.target) || follower.rectTransform is not { } rect)
                continue;
            var own = follower.transform;
            own.position = Place(vp, ivp, uiPosition, uiForward, follower.target.position + follower.offset_pos, rect.position, rect.rotation);
        }
    }

    private void PlaceByJob()
    {
        if (!TryMatrices(out var vp, out var ivp, out var uiPosition, out var uiForward))
            return;
        // Made on the first frame that needs the job: a registry touched only by followers leaving at shutdown,
        // after the pipeline freed it, must not leave arrays behind.
        if (!readUIFollowInfos.IsCreated)
        {
            readUIFollowInfos = new NativeArray<ReadUIFollowInfo>(MaxCalcFollowTargetCount, Allocator.Persistent);
            readWriteUIFollowInfos = new NativeArray<ReadWriteUIFollowInfo>(MaxCalcFollowTargetCount, Allocator.Persistent);
        }
        var count = 0;
        foreach (var (id, follower) in followTargets)
        {
            if (!Engine.Object.IsAlive(follower) || !Engine.Object.IsAlive(follower.target) || !Engine.Object.IsAlive(follower.canvas)
                || follower.rectTransform is not { } rect)
                continue;
            readUIFollowInfos[count] = new ReadUIFollowInfo
            {
                targetPosition = follower.target.position + follower.offset_pos,
                rectPosition = rect.position,
                rectRotation = rect.rotation,
                id = id,
            };
            if (++count == MaxCalcFollowTargetCount)
                break;
        }
        calcUIFollowCount = count;
        var job = new HUDUIFollowCalcJob
        {
            mainCameraViewProjectionMatrix = vp,
            uiCameraViewProjectionInverseMatrix = ivp,
            uiCameraPosWS = uiPosition,
            uiCameraForwardWS = uiForward,
            readUIFollowInfos = readUIFollowInfos,
            readWriteUIFollowInfos = readWriteUIFollowInfos,
        };
        job.Schedule(count, JobsInnerLoopBatchCount).Complete();
        for (var i = 0; i < count; i++)
        {
            if (followTargets.TryGetValue(readUIFollowInfos[i].id, out var follower) && Engine.Object.IsAlive(follower))
                follower.transform.position = readWriteUIFollowInfos[i].retPosition;
        }
    }
}
