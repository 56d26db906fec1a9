/*
 * Calls the widget helpers from Lua, to show that the script binding finds them as methods of the
 * widgets and converts arguments, callbacks and results. A test puts engine objects into the
 * script state as globals, runs a chunk that attaches listeners or starts tweens, then drives the
 * engine from C# by stepping frames or raising events. It reads the outcome back from script
 * globals or from the widgets. Numbers come back from Lua as doubles, hence expected values such
 * as 1.0 for a count.
 */
using System.Numerics;
using Client.Tests.Binding;
using Client.Tests.Toolbox;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.Extensions;

/// <summary>The extension operations as scripts call them: methods of the widgets' bound classes.</summary>
[Collection("Engine")]
public sealed class UIExtensionsBindingTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly ScriptState s = new();

    /// <summary>
    /// The replay system is static, so it is reset before and after a test to keep one test's state
    /// from the next.
    /// </summary>
    public UIExtensionsBindingTests() => ReplaySystem.ResetForTests();

    public void Dispose()
    {
        // The script state goes first, while the engine objects it refers to still exist.
        s.Dispose();
        ui.Dispose();
        ReplaySystem.ResetForTests();
    }

    [Fact]
    public void A_script_click_listener_set_twice_runs_once_per_click()
    {
        var button = ui.Add<Button>("Ok", new Vector2(100f, 40f));
        s.State["button"] = button;
        // Each call replaces the listener before it, whether written as a method of the button or
        // as a static call on ButtonExtensions. Only "c" is left, and two clicks give "cc".
        s.Run("""
            clicks = ""
            button:AddClickListener(function() clicks = clicks .. "a" end)
            button:SetClickListener(function() clicks = clicks .. "b" end)
            ButtonExtensions.AddClickListener(button, function() clicks = clicks .. "c" end)
            """);

        button.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });
        button.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });

        Assert.Equal("cc", s.State["clicks"]);
    }

    [Fact]
    public void A_script_kills_its_tween_before_the_end_value()
    {
        var group = ui.Add<CanvasGroup>("Panel", new Vector2(10f, 10f));
        s.State["cg"] = group;
        s.Run("""
            ended = false
            tween = cg:DoAlpha(0, 1, 1)
            tween:OnComplete(function() ended = true end)
            """);
        ui.Step(3);
        // After 0.3 s of one second the tween is still playing; the chunk reads that before it
        // kills the tween.
        Assert.Equal(true, s.First("local playing = tween.isPlaying; tween:Kill(); return playing"));
        var alphaThen = group.alpha;
        ui.Step(12);

        Assert.InRange(alphaThen, 0.01f, 0.99f);
        Assert.Equal(alphaThen, group.alpha);
        // Kill does not run the completion callback, so "ended" is still false along with both
        // state flags.
        Assert.Equal(new object?[] { false, false, false }, s.Run("return ended, tween.isPlaying, tween.isActive"));
    }

    [Fact]
    public void A_script_controls_a_tween_pause_goto_complete_and_settings()
    {
        var group = ui.Add<CanvasGroup>("Panel", new Vector2(10f, 10f));
        var slider = ui.Add<Slider>("Bar", new Vector2(100f, 20f));
        s.State["cg"] = group;
        s.State["slider"] = slider;
        // The setters return the tween, which lets the script chain them and keep the result.
        // DoValueLiner gets nil for its callback and false for fromNow, so the slider runs from 0,
        // and completion is attached later through OnComplete.
        s.Run("""
            updates, completions = 0, 0
            alpha = cg:DoAlpha(0, 1, 1):SetEase(Engine.Tweening.Ease.Linear)
            alpha:OnUpdate(function() updates = updates + 1 end)
            alpha:Pause()
            value = slider:DoValueLiner(0, 1, 1, nil, false):SetDelay(0.5):SetLoops(2, Engine.Tweening.LoopType.Restart)
            value:OnComplete(function() completions = completions + 1 end)
            """);
        ui.Step(3);
        // Paused before its first step: the group keeps its own alpha.
        Assert.Equal(1f, group.alpha);
        // Goto sets the alpha at once, without a frame. After Play, two frames of 0.1 s on a
        // linear ease lead from 0.5 to 0.7.
        s.Run("alpha:Goto(0.5) alpha:Play()");
        Assert.Equal(0.5f, group.alpha, 3);
        ui.Step(2);
        Assert.Equal(0.7f, group.alpha, 3);
        s.Run("alpha:Complete()");
        Assert.Equal(1f, group.alpha);
        // Half a second of delay, then two loops of a second: the second loop is half done after 20 frames.
        ui.Step(15);
        Assert.Equal(0.5f, slider.value, 3);
        // The first loop has ended by now, yet completion is reported only after the last one.
        Assert.Equal(0.0, s.State["completions"]);
        // This makes 30 frames, or 3 s, past the 2.5 s that the delay and two loops take.
        ui.Step(10);

        // A lower bound is enough: two frames ran after Play, and whether Complete adds an update
        // is left open.
        Assert.True((double)s.State["updates"]! >= 2);
        Assert.Equal(1.0, s.State["completions"]);
        Assert.Equal(1f, slider.value, 3);
        Assert.Equal(new object?[] { true, false }, s.Run("return alpha.isComplete, value.isActive"));
    }

    [Fact]
    public void A_script_sequence_appends_joins_and_inserts_widget_tweens()
    {
        var group = ui.Add<CanvasGroup>("Panel", new Vector2(10f, 10f));
        var slider = ui.Add<Slider>("Bar", new Vector2(100f, 20f));
        s.State["cg"] = group;
        s.State["slider"] = slider;
        // The alpha and slider tweens both span 0 to 0.5 s, since Join shares the start of the
        // tween appended before it. The callback is placed at 0.5 s, and the inserted tween covers
        // 0.2 to 0.3 s, inside that span, so the duration stays 0.5 s. The global "sequence" keeps
        // the object reachable for later chunks.
        s.Run("""
            marks = ""
            local seq = Engine.Tweening.TweenManager.Sequence()
            seq:Append(cg:DoAlpha(0, 1, 0.5))
            seq:Join(slider:DoValueLiner(0, 1, 0.5, nil, false))
            seq:AppendCallback(function() marks = marks .. "a" end)
            seq:Insert(0.2, cg:DoAlpha(1, 1, 0.1))
            seq:OnComplete(function() marks = marks .. "c" end)
            sequence = seq
            """);
        Assert.Equal(0.5, s.First("return sequence.duration"));
        ui.Step(3);
        // Three frames are 0.3 s of 0.5 s, which is 0.6 on a linear tween.
        Assert.Equal(0.6f, slider.value, 3);
        ui.Step(5);

        // The callback appended at the end runs before the sequence's own completion.
        Assert.Equal("ac", s.State["marks"]);
        Assert.Equal(1f, slider.value, 3);
        Assert.Equal(1f, group.alpha, 3);
        // A finished sequence leaves no tween registered on its widget.
        Assert.Equal(false, s.First("return Engine.Tweening.TweenManager.IsTweening(cg)"));
    }

    [Fact]
    public void A_script_count_ends_with_the_target_and_calls_its_completion()
    {
        var text = ui.Add<Text>("Gold", new Vector2(100f, 30f));
        var meshText = ui.Add<MeshTextEx>("Gems", new Vector2(100f, 30f));
        var engineText = ui.Add<MeshText>("Coins", new Vector2(100f, 30f));
        engineText.text = "untouched";
        var counter = ui.Add<MeshText>("Stars", new Vector2(100f, 30f));
        s.State["text"] = text;
        s.State["meshText"] = meshText;
        s.State["engineText"] = engineText;
        s.State["counter"] = counter;
        // Whole-number counts write the text, on all three text classes and also from a negative
        // start. Float counts only pass their values to the function, so "untouched" survives. The
        // first text runs both kinds at once and must still end on "100".
        s.Run("""
            done, last, engineDone, engineLast = 0, nil, 0, nil
            text:DoNumberTo(0, 100, 1, function() done = done + 1 end)
            meshText:DoNumberTo(5, 7, 0.5)
            counter:DoNumberTo(-3, 12, 0.5, function() engineDone = engineDone + 1 end)
            text:DoFloatNumberTo(0, 1, 0.5, nil, function(v) last = v end)
            engineText:DoFloatNumberTo(2, 4, 0.5, nil, function(v) engineLast = v end)
            """);
        // 1.3 s covers the longest of these tweens, which takes one second.
        ui.Step(13);

        Assert.Equal("100", text.text);
        Assert.Equal("7", meshText.text);
        Assert.Equal("12", counter.text);
        Assert.Equal("untouched", engineText.text);
        Assert.Equal(1.0, s.State["done"]);
        Assert.Equal(1.0, s.State["engineDone"]);
        Assert.Equal(1.0, s.State["last"]);
        Assert.Equal(4.0, s.State["engineLast"]);
    }

    // The shared arrays are process-wide: another test may have grown them past 64.
    [Fact]
    public void A_script_gets_the_name_table_as_four_results()
    {
        var table = new GameObject("View").AddComponent<UINameTable>();
        var ok = new GameObject("OkButton");
        // The bind name and the object's name differ, so the script's results show which of the
        // two a key or a value carries.
        table.binds!.Add(new UINameTable.BindPair { Name = "ok", Widget = ok });
        s.State["table"] = table;

        // The method's four out parameters reach Lua as four results. Lua counts from 1, so
        // keys[1] is the first element of the C# array and keys[2] already lies past the single
        // entry.
        var results = s.Run("""
            local keys, values, ids, count = table:GetLookupInfo()
            return keys[1], values[1].name, ids[1], count, #keys >= 64, keys[2]
            """);

        Assert.Equal(new object?[] { "ok", "OkButton", (double)ok.GetInstanceID(), 1.0, true, "" }, results);
    }

    [Fact]
    public void Script_adders_reach_the_trigger_listener_and_toggle()
    {
        var listener = new GameObject("Handle").AddComponent<EventTriggerListener>();
        var toggle = ui.Add<Toggle>("Option", new Vector2(40f, 40f));
        toggle.isOn = false;
        s.State["listener"] = listener;
        s.State["toggle"] = toggle;
        s.Run("""
            got = ""
            listener:AddPointerClickListener(function(data) got = got .. "click" end)
            toggle:AddClickListener(function(on) got = got .. " on" .. tostring(on) end)
            """);

        listener.OnPointerClick(new PointerEventData(null));
        toggle.isOn = true;
        // Switching off adds nothing to the text, because the click listener reports only
        // switching on.
        toggle.isOn = false;

        Assert.Equal("click ontrue", s.State["got"]);
    }

    [Fact]
    public void The_three_argument_picture_load_is_the_old_bundle_form()
    {
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        s.State["raw"] = raw;
        using var log = new EngineLogRecorder();

        // Two strings and a function select the bundle overload, which logs an error instead of
        // loading.
        s.Run("""raw:LoadSprite("bundle", "photo.png", function() end)""");

        Assert.True(log.Has(LogType.Error, "Please do not use Rawimage:LoadSprite again, you can use UIVariableBindRawImage. photo.png"));
    }
}
