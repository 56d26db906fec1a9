namespace Tev.Rendering.SRP;

/// <summary>Camera kinds as bits: bit n stands for <see cref="CameraTag"/> value n (the loading and cutscene kinds use bits 32 and 64 unnamed).</summary>
[Flags]
public enum CameraTagFlag
{
    Untagged = 1,
    SceneCamera = 2,
    PreviewCamera = 4,
    MainCamera = 8,
    UICamera = 16,
}
