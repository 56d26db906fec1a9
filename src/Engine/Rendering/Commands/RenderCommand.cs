namespace Engine.Rendering;

/// <summary>
/// One recorded command. Small on purpose: matrices, targets, descriptors and copied property blocks live in side
/// lists of the buffer and are referenced by index. The meaning of the fields depends on <see cref="type"/>.
/// </summary>
internal struct RenderCommand
{
    public RenderCommandType type;
    public int i0;
    public int i1;
    public int i2;
    public int i3;
    public int i4;
    public int i5;
    public float f0;
    public float f1;
    public float f2;
    public float f3;
    public object? o0;
    public object? o1;
    public object? o2;
}
