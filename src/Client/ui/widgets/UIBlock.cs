using Engine.UI;

namespace Vorlune;

/// <summary>
/// A UI graphic that draws nothing and catches every pointer ray over its rectangle, so input under it does not
/// reach the game. Main thread.
/// </summary>
public sealed class UIBlock : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
