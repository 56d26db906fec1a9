/// <summary>The main views' variant of <see cref="UIOverrideOrder"/>; it behaves the same.</summary>
public class UIOverrideOrderMainView : UIOverrideOrder
{
}
