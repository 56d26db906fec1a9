/// <summary>The flow layout <see cref="RichTextGroup2"/> works with; it behaves as <see cref="FlowLayoutGroup"/>. Main thread.</summary>
public sealed class FlowLayoutGroup2 : FlowLayoutGroup
{
}
