namespace Tev.Rendering.SRP.SceneModule;

/// <summary>One baked texture property: its shader name and the index the bake gave it.</summary>
public sealed class SceneLodTextureProperty
{
    public string? propertyName;

    public byte propertyIndex;
}
