namespace Engine;

/// <summary>How a 2D body moves: Dynamic and Kinematic bodies are moved by their transforms (no forces here); Static ones stand still.</summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}
