using Engine;

namespace Vorlune;

/// <summary>Sets the grey level of the <see cref="UIGrayscale"/> on its object by the boolean. Main thread.</summary>
public sealed class UIVariableBindGray : UIVariableBindBool
{
    /// <summary>Level 0 to 255 while the boolean holds.</summary>
    public int enabledGray;

    /// <summary>Level 0 to 255 while it does not.</summary>
    public int disabledGray = 255;

    private UIGrayscale? grayscale;

    public override void OnValueChanged()
    {
        if (!Engine.Object.IsAlive(grayscale))
            grayscale = GetComponent<UIGrayscale>();
        if (!Engine.Object.IsAlive(grayscale))
            return;
        var level = GetResult() ? enabledGray : disabledGray;
        if (grayscale.GrayScale != level)
            grayscale.GrayScale = level;
    }
}
