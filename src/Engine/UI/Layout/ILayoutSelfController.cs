namespace Engine.UI;

/// <summary>A layout controller that sets its own rectangle; it runs before the other controllers on its object.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
