using System.Numerics;
using Engine.Collections;
using Engine.Jobs;

/// <summary>
/// Places followers in parallel: each index reads its own <see cref="ReadUIFollowInfo"/> and the shared matrices and
/// writes only its own result. Scheduled and completed on the main thread within one call.
/// </summary>
public struct HUDUIFollowCalcJob : IJobParallelFor
{
    public Matrix4x4 mainCameraViewProjectionMatrix;
    public Matrix4x4 uiCameraViewProjectionInverseMatrix;
    public Vector3 uiCameraPosWS;

    /// <summary>The UI camera's forward for an orthographic camera, zero for a perspective one.</summary>
    public Vector3 uiCameraForwardWS;
    public NativeArray<ReadUIFollowInfo> readUIFollowInfos;
    public NativeArray<ReadWriteUIFollowInfo> readWriteUIFollowInfos;

    public void Execute(int index)
    {
        var info = readUIFollowInfos[index];
        readWriteUIFollowInfos[index] = new ReadWriteUIFollowInfo
        {
            retPosition = HUDUIFollow.Place(mainCameraViewProjectionMatrix, uiCameraViewProjectionInverseMatrix, uiCameraPosWS, uiCameraForwardWS,
                info.targetPosition, info.rectPosition, info.rectRotation),
        };
    }
}
