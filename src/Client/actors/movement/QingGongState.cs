/// <summary>The leap states reported to scripts while an actor leaps, glides or falls.</summary>
public enum QingGongState
{
    None = 0,
    Up = 1,
    Down = 2,
    ReadyToGround = 3,
    OnGround = 4,
    Stop = 5,
}
