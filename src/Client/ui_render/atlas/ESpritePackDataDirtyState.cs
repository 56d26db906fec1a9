/// <summary>Where one packed sprite is on its way into the atlas.</summary>
public enum ESpritePackDataDirtyState
{
    None = 1,
    WaitingRectPack = 2,
    WaitingSpritePack = 3,
    WaitingNotify = 4,
}
