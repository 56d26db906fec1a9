using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>Shows <see cref="toggledSprite"/> on its image while the toggle on its object is on, the image's own sprite while off. Main thread.</summary>
public sealed class ToggleSprite : ToggleCompanion
{
    public Image? image;

    public Sprite? toggledSprite;

    public Sprite? origin;

    protected override bool ApplyOnEnable => false;

    protected override void Created()
    {
        if (Engine.Object.IsAlive(image))
            origin = image.sprite;
    }

    protected override void Apply(bool isOn)
    {
        if (Engine.Object.IsAlive(image))
            image.sprite = isOn ? toggledSprite : origin;
    }
}
