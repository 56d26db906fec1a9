/// <summary>Outline thickness presets of mesh texts, looked up per font (<see cref="MeshTextEx.SetOutlineConfig"/>).</summary>
public enum OutlineThicknessLevel
{
    SceneName = 0,
    Plain = 1,
    Deep = 2,
    DIY = 3,
}
