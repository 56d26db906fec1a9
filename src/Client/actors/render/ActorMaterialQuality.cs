/// <summary>The material set an actor shows.</summary>
public enum ActorMaterialQuality
{
    High = 0,
    Mid = 1,
    Low = 2,
    UI = 3,
    CJ = 4,
    Count = 5,
}
