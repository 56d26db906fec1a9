namespace Engine.Tweening;

/// <summary>How a rotation shortcut reaches its target Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two orientations (a quaternion blend); full turns are lost.</summary>
    Shortest,

    /// <summary>Each Euler angle runs from its current value to the target value, so 720 degrees turns twice.</summary>
    FullTurns,
}
