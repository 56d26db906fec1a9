namespace Engine;

/// <summary>Which axes a transform operation uses: the object's own or the world's.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
