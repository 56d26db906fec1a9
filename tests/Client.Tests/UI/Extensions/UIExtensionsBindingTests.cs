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

    public UIExtensionsBindingTests() => ReplaySystem.ResetForTests();

    public void Dispose()
    {
        s.Dispose();
        ui.Dispose();
        ReplaySystem.ResetForTests();
    }

    [Fact]
    public void A_script_click_listener_set_twice_runs_once_per_click()
    {
        var button = ui.Add<Button>("Ok", new Vector2(100f, 40f));
        s.State["button"] = button;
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
    public void A_script_count_ends_with_the_target_and_calls_its_completion()
    {
        var text = ui.Add<Text>("Gold", new Vector2(100f, 30f));
        var meshText = ui.Add<MeshTextEx>("Gems", new Vector2(100f, 30f));
        s.State["text"] = text;
        s.State["meshText"] = meshText;
        s.Run("""
            done, last = 0, nil
            text:DoNumberTo(0, 100, 1, function() done = done + 1 end)
            meshText:DoNumberTo(5, 7, 0.5)
            text:DoFloatNumberTo(0, 1, 0.5, nil, function(v) last = v end)
            """);
        ui.Step(13);

        Assert.Equal("100", text.text);
        Assert.Equal("7", meshText.text);
        Assert.Equal(1.0, s.State["done"]);
        Assert.Equal(1.0, s.State["last"]);
    }

    // The shared arrays are process-wide: another test may have grown them past 64.
    [Fact]
    public void A_script_gets_the_name_table_as_four_results()
    {
        var table = new GameObject("View").AddComponent<UINameTable>();
        var ok = new GameObject("OkButton");
        table.binds!.Add(new UINameTable.BindPair { Name = "ok", Widget = ok });
        s.State["table"] = table;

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
        toggle.isOn = false;

        Assert.Equal("click ontrue", s.State["got"]);
    }

    [Fact]
    public void The_three_argument_picture_load_is_the_old_bundle_form()
    {
        var raw = ui.Add<RawImage>("Photo", new Vector2(30f, 20f));
        s.State["raw"] = raw;
        using var log = new EngineLogRecorder();

        s.Run("""raw:LoadSprite("bundle", "photo.png", function() end)""");

        Assert.True(log.Has(LogType.Error, "Please do not use Rawimage:LoadSprite again, you can use UIVariableBindRawImage. photo.png"));
    }
}
