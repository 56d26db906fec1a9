/*
 * Runs the tween helpers of scroll views, texts, canvas groups, sliders and shadows against
 * UiScene's stepped clock. A test starts a tween, steps a known number of frames and compares the
 * widget with the value due at that time; ten frames make one second. Tests that wait for the end
 * step a few frames more than the duration, so that rounding in the summed frame times cannot
 * leave a tween just short of it.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.UI.Extensions;

/// <summary>Tweens on a stepped clock of 0.1 s a frame.</summary>
[Collection("Engine")]
public sealed class TweenExtensionsTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Vertical_position_is_clamped_at_both_ends_and_ends_at_the_clamped_target()
    {
        var scroll = ui.ScrollView();
        scroll.verticalNormalizedPosition = 0.5f;
        var seen = new List<float>();
        scroll.onValueChanged.AddListener(p => seen.Add(p.Y));
        var completed = 0;

        // The requested range of -0.5 to 2 is cut to 0 to 1 in the tween's own end points, as the
        // last assertion reads from startValue and endValue. The tween therefore spends its full
        // second inside the valid range.
        var tween = Assert.IsType<Tweener<float>>(scroll.DoVerticalPosition(-0.5f, 2f, 1f, () => completed++));
        ui.Step(13);

        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(1, completed);
        Assert.All(seen, p => Assert.InRange(p, -0.001f, 1.001f));
        Assert.Equal((0f, 1f), (tween.startValue, tween.endValue));
    }

    [Fact]
    public void Horizontal_position_tweens_between_the_clamped_values()
    {
        var scroll = ui.ScrollView();
        // The scene's scroll view is vertical only. Its content stretches with the 200 wide view,
        // so a sizeDelta of 400 makes it 600 wide and leaves 400 to scroll.
        scroll.horizontal = true;
        scroll.content!.sizeDelta = new Vector2(400f, 600f);
        ui.Step();

        scroll.DoHorizontalPosition(0.25f, 0.75f, 0.5f);
        ui.Step(8);

        Assert.Equal(0.75f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Counting_ends_with_the_target_number_and_the_float_count_leaves_the_text_alone()
    {
        var counter = ui.Add<Text>("Counter", new Vector2(100f, 30f));
        var shown = new List<string>();
        var completed = 0;
        counter.DoNumberTo(0, 100, 1f, () =>
        {
            completed++;
            // Reading the text inside the callback shows that the final number is written before
            // completion is reported.
            shown.Add(counter.text);
        });
        ui.Step(13);
        Assert.Equal("100", counter.text);
        Assert.Equal(["100"], shown);
        Assert.Equal(1, completed);

        counter.text = "keep";
        var values = new List<float>();
        // The float count hands its values to the callback and does not write the text, which must
        // still read "keep".
        counter.DoFloatNumberTo(1f, 2f, 0.5f, null, values.Add);
        ui.Step(8);
        Assert.Equal("keep", counter.text);
        Assert.Equal(2f, values[^1]);
        Assert.True(values.Count >= 5, "one value per step");
    }

    [Fact]
    public void A_destroyed_widget_is_left_alone_while_the_callbacks_still_run()
    {
        var counter = ui.Add<Text>("Counter", new Vector2(100f, 30f));
        var completed = 0;
        counter.DoNumberTo(0, 10, 0.5f, () => completed++);
        var values = new List<float>();
        counter.DoFloatNumberTo(0f, 1f, 0.5f, () => completed++, values.Add);
        ui.Step(2);
        // Destroyed after 0.2 s of 0.5 s, so both tweens still have steps to run without their
        // widget.
        Engine.Object.Destroy(counter.gameObject);
        ui.Step(8);

        Assert.Equal(2, completed);
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void A_stopped_tween_never_completes()
    {
        var group = ui.Add<CanvasGroup>("Panel", new Vector2(10f, 10f));
        var slider = ui.Add<Slider>("Bar", new Vector2(100f, 20f));
        var completed = 0;
        var alpha = group.DoAlpha(1f, 0f, 1f);
        var value = slider.DoValueLiner(0f, 1f, 1f, () => completed++);
        ui.Step(3);
        alpha.Kill();
        value.Kill();
        var alphaThen = group.alpha;
        // Twelve more frames would carry both tweens past their one second if Kill had not stopped
        // them.
        ui.Step(12);

        Assert.Equal(0, completed);
        Assert.Equal(alphaThen, group.alpha);
        // Excluding both ends proves that the tween had started and had not finished when it was
        // killed.
        Assert.InRange(alphaThen, 0.01f, 0.99f);
    }

    [Fact]
    public void Slider_tween_is_linear_and_can_start_from_the_current_value()
    {
        var slider = ui.Add<Slider>("Bar", new Vector2(100f, 20f));
        slider.value = 0.5f;
        var completed = 0;

        // With fromNow the current 0.5 replaces the given start of 0, and the duration stays one
        // second.
        slider.DoValueLiner(0f, 1f, 1f, () => completed++, fromNow: true);
        ui.Step(5);
        // Linear from 0.5: five steps of 0.1 s are half of the way.
        Assert.Equal(0.75f, slider.value, 3);
        ui.Step(6);
        Assert.Equal(1f, slider.value, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Shadow_distance_and_colour_reach_their_targets()
    {
        var image = ui.Add<Image>("Icon", new Vector2(10f, 10f));
        var shadow = image.gameObject.AddComponent<Shadow>();
        var completed = 0;

        // The two tweens run side by side on one shadow, and each must end exactly on its target
        // and complete once.
        shadow.DoEffectDistance(Vector2.Zero, new Vector2(3f, -3f), 0.5f, () => completed++);
        shadow.DoEffectColor(Color.white, new Color(1f, 0f, 0f, 0.5f), 0.5f, () => completed++);
        ui.Step(8);

        Assert.Equal(new Vector2(3f, -3f), shadow.effectDistance);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), shadow.effectColor);
        Assert.Equal(2, completed);
    }
}
