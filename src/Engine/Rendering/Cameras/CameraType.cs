namespace Engine;

/// <summary>What a camera is for. The game only makes <see cref="Game"/> cameras; the others are tool and off-screen kinds.</summary>
[Flags]
public enum CameraType
{
    Game = 1,
    SceneView = 2,
    Preview = 4,
    Reflection = 8,
    VR = 256,
}
