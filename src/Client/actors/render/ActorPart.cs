/// <summary>A swappable body part; also the index of its entry in the actor's render list.</summary>
public enum ActorPart
{
    Body = 0,
    Head = 1,
    Hair = 2,
    Hand = 3,
    LeftEye = 4,
    RightEye = 5,
    Count = 6,
}
