/// <summary>State of a <see cref="GPUCopyTextureSpritePacker"/>.</summary>
public enum EGPUCopyTextureSpritePacker
{
    Idle = 1,
    CopyToTexture = 2,
}
