namespace Tev.Rendering.SRP.SceneModule;

/// <summary>What a scene-LOD load brings: a mesh (1) or a 2D texture (2). The scripts get the number.</summary>
public enum SceneLodResourceType : byte
{
    Unknown = 0,
    Mesh = 1,
    Texture = 2,
}
