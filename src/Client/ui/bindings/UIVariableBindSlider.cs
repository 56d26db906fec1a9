/*
 * Drives a slider from a float variable, either by jumping or by a tween spread over frames.
 * OnInitialized writes the value directly and ends any tween; OnChanged does the same at zero
 * speed, but otherwise only stores the target and raises playingTween. Update then moves the
 * slider by speed times frame time, and MoveToward lowers the flag once it lands on the target.
 */
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Shows a float variable in the slider on its object: a first fill jumps there; a change jumps too, or with a
/// positive <see cref="tweenSpeed"/> moves there at that many slider units a second, one way round (wrapping at the
/// range's end) or the short way. Main thread.
/// </summary>
public sealed class UIVariableBindSlider : UIVariableBind
{
    public enum TweenType
    {
        IncreaseOnly = 0,
        DecreaseOnly = 1,
        DoubleWay = 2,
    }

    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindSlider");

    [VariableName(UIVariableType.Float)]
    public string? valueBind;

    /// <summary>Slider units a second; 0 sets the value at once.</summary>
    public float tweenSpeed;

    public TweenType tweenType = TweenType.IncreaseOnly;

    private Slider? slider;
    private UIVariable? valueVariable;
    private float targetValue;
    private bool playingTween;
    private Action? initialized;
    private Action? changed;

    private Action Initialized => initialized ??= OnInitialized;

    private Action Changed => changed ??= OnChanged;

    public float TweenSpeed
    {
        get => tweenSpeed;
        set => tweenSpeed = value;
    }

    public override void BindVariables()
    {
        valueVariable = Subscribe(valueBind, Initialized, Changed, logger);
        // Shows the current value at once; does nothing if the variable did not resolve.
        OnInitialized();
    }

    public override void UnbindVariables()
    {
        Unsubscribe(valueVariable, Initialized, Changed);
        valueVariable = null;
    }

    protected override void Awake()
    {
        base.Awake();
        FetchSlider();
    }

    protected override void Update()
    {
        // Setting the speed to 0 during a tween holds the slider where it is; the tween resumes
        // once the speed is positive again.
        if (!playingTween || tweenSpeed <= 0f || !FetchSlider())
            return;
        var value = slider!.value;
        if (UIVariable.ApproximatelyEqual(value, targetValue))
            return;
        var step = tweenSpeed * Time.deltaTime;
        switch (tweenType)
        {
            case TweenType.DoubleWay:
                MoveToward(value, step);
                break;
            case TweenType.IncreaseOnly:
                // A target behind the value is reached by wrapping. On a 0 to 1 slider with step
                // 0.15, going from 0.9 to 0.2 passes 0 (since 1.05 reaches the maximum), then
                // 0.15, then 0.2.
                if (targetValue > value)
                    MoveToward(value, step);
                else
                    slider.value = value + step >= slider.maxValue ? slider.minValue : value + step;
                break;
            case TweenType.DecreaseOnly:
                // The mirror case: from 0.1 to 0.8 with step 0.15 the slider jumps to 1, then
                // shows 0.85, then 0.8.
                if (targetValue < value)
                    MoveToward(value, step);
                else
                    slider.value = value - step <= slider.minValue ? slider.maxValue : value - step;
                break;
        }
    }

    private bool FetchSlider()
    {
        if (!Engine.Object.IsAlive(slider))
            slider = GetComponent<Slider>();
        return Engine.Object.IsAlive(slider);
    }

    private void MoveToward(float value, float step)
    {
        var distance = targetValue - value;
        // Snapping when the step exceeds the remaining distance prevents overshooting and swinging
        // around the target.
        if (step > MathF.Abs(distance))
        {
            slider!.value = targetValue;
            playingTween = false;
            return;
        }
        slider!.value = value + MathF.Sign(distance) * step;
    }

    private void OnInitialized()
    {
        if (!FetchSlider() || valueVariable is null)
            return;
        targetValue = valueVariable.GetFloat();
        slider!.value = targetValue;
        playingTween = false;
    }

    private void OnChanged()
    {
        if (!FetchSlider() || valueVariable is null)
            return;
        if (tweenSpeed > 0f)
        {
            // A change during a tween only redirects it; the slider continues from its present
            // position.
            targetValue = valueVariable.GetFloat();
            playingTween = true;
            return;
        }
        OnInitialized();
    }
}
