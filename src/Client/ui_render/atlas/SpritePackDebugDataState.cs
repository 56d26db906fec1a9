/// <summary>What one record of an atlas's debug snapshot shows.</summary>
public enum SpritePackDebugDataState
{
    Unkonw = 0,
    Packed = 1,
    Removed = 2,
    Free = 3,
}
