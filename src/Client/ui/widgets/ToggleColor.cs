using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Colours a graphic by the toggle on its object, at once or over <see cref="transitTime"/>; with
/// <see cref="autoHide"/> the graphic is shown while toggled and hidden once off and transparent. Main thread.
/// </summary>
public sealed class ToggleColor : ToggleCompanion
{
    public Graphic? graphic;

    public Color toggledColor = Color.white;

    /// <summary>Seconds of a colour change; 0 or below changes at once.</summary>
    public float transitTime = 0.1f;

    public bool autoHide = true;

    /// <summary>The graphic's colour when created: the colour while off.</summary>
    public Color color;

    public Color colorFrom;

    public Color colorTo;

    public float leftTime = -1f;

    protected override void Created()
    {
        if (Engine.Object.IsAlive(graphic))
            color = graphic.color;
    }

    protected override void Update()
    {
        if (leftTime <= 0f || !Engine.Object.IsAlive(graphic))
            return;
        leftTime -= Time.deltaTime;
        if (leftTime <= 0f)
        {
            graphic.color = colorTo;
            HideIfClear();
            return;
        }
        graphic.color = colorFrom + (colorTo - colorFrom) * Mathf.Clamp01(1f - leftTime / transitTime);
    }

    protected override void Apply(bool isOn)
    {
        if (!Engine.Object.IsAlive(graphic))
            return;
        if (transitTime > 0f)
        {
            colorFrom = graphic.color;
            colorTo = isOn ? toggledColor : color;
            leftTime = transitTime;
            if (autoHide)
                graphic.enabled = true;
            return;
        }
        leftTime = -1f;
        if (isOn)
        {
            graphic.color = toggledColor;
            if (autoHide)
                graphic.enabled = true;
            return;
        }
        graphic.color = color;
        HideIfClear();
    }

    private void HideIfClear()
    {
        if (autoHide && graphic is not null && UIVariable.ApproximatelyEqual(graphic.color.a, 0f))
            graphic.enabled = false;
    }
}
