using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// The older form of <see cref="ToggleSprite"/>: the image is the one on the toggle's target graphic. Nothing at all
/// without a toggle on its object. Main thread.
/// </summary>
[Obsolete("Use ToggleSprite.")]
public sealed class UIToggleSprite : ToggleCompanion
{
    public Sprite? toggledSprite;

    public Image? image;

    public Sprite? origin;

    protected override bool ApplyOnEnable => false;

    protected override void Created()
    {
        if (toggle?.targetGraphic is { } target && Engine.Object.IsAlive(target))
            image = target.GetComponent<Image>();
        if (Engine.Object.IsAlive(image))
            origin = image.sprite;
    }

    protected override void Apply(bool isOn)
    {
        if (Engine.Object.IsAlive(image))
            image.sprite = isOn ? toggledSprite : origin;
    }
}
