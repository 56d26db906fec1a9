namespace Engine.UI;

/// <summary>A component that changes the material a graphic on its object draws with (in component order).</summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with instead of <paramref name="baseMaterial"/>; return it unchanged to leave it.</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
