using System.Numerics;

/// <summary>What the follow job reads for one follower: its target point, its rect's world position and rotation, its id.</summary>
public struct ReadUIFollowInfo
{
    /// <summary>The target's world position plus the follower's offset.</summary>
    public Vector3 targetPosition;

    public Vector3 rectPosition;

    public Quaternion rectRotation;

    public int id;
}
