namespace Engine;

/// <summary>How two touching materials' friction or bounce combine; when the two differ, the later one in this list wins.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}
