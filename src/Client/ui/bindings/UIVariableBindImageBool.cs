using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>Shows one of two sprites in the image on its object by the boolean, without the sprite pool. Main thread.</summary>
public sealed class UIVariableBindImageBool : UIVariableBindBool
{
    public Sprite? on;

    public Sprite? off;

    private Image? image;

    public override void OnValueChanged()
    {
        if (!Engine.Object.IsAlive(image))
            image = GetComponent<Image>();
        if (Engine.Object.IsAlive(image))
            image.sprite = GetResult() ? on : off;
    }
}
