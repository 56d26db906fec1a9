namespace Engine.UI;

/// <summary>Something that clips its clippables once per frame (rectangular masks), after layout and before graphics rebuild.</summary>
public interface IClipper
{
    void PerformClipping();
}
