using Engine;

namespace Vorlune;

/// <summary>
/// Greys its graphic through the shared effect material: 0 draws it as it is, 255 as its luminance, between them a blend
/// (the low eight bits of the level count). The grey binding and the button transitions set it. Main thread.
/// </summary>
public sealed class UIGrayscale : UIMaterialEffectWriter
{
    [SerializeField]
    private int grayscale;

    public int GrayScale
    {
        get => grayscale;
        set
        {
            if (grayscale == value)
                return;
            grayscale = value;
            Refresh();
        }
    }

    public override void Refresh() =>
        Write(static (w, ref key) => key.GrayScale = (byte)((UIGrayscale)w).grayscale);

    protected override void Awake() => Refresh();

    protected override void OnDestroy()
    {
        if (ExistingMaterialEffect is { } effect)
            Write(effect, static (_, ref key) => key.GrayScale = 0);
    }
}
