namespace Engine.UI;

/// <summary>The steps of the per-frame UI rebuild, in order: three layout steps, then two graphic steps.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}
