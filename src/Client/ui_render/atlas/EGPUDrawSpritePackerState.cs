/// <summary>State of a <see cref="GPUDrawSpritePacker"/>.</summary>
public enum EGPUDrawSpritePackerState
{
    Idle = 1,
    DrawRT = 2,
    CopyToTexture = 3,
}
