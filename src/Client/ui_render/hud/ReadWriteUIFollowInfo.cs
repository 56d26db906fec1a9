using System.Numerics;

/// <summary>What the follow job writes for one follower: its new world position.</summary>
public struct ReadWriteUIFollowInfo
{
    public Vector3 retPosition;
}
