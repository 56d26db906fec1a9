/*
 * Drives bound views from Lua and checks what reaches the screen and what comes back. Each test
 * builds an inactive view with the fixture, opens it, hands the live objects to the script as
 * globals through the state, and runs script text. Results are read from text components, from
 * variables, or from the values the script returns. The headless host has to exist before a view
 * is built and outlive the script state that refers to it.
 */
using Client.Tests.Binding;
using Engine;
using Engine.EventSystems;
using Engine.Hosting;
using Engine.UI;
using Vorlune;
using static Client.Tests.UI.ViewModel.ViewFixture;

namespace Client.Tests.UI.ViewModel;

/// <summary>A view driven by a script the way the game's screens are.</summary>
[Collection("Engine")]
public sealed class ViewModelScriptTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        // The script state goes first, while the host of the engine objects it holds is still
        // there.
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_fills_a_view_and_handles_its_button()
    {
        var table = View("HudView", null, Var("hp", UIVariableType.Integer), Var("role_name", UIVariableType.String));
        var events = table.gameObject.AddComponent<UIEventTable>();
        events.events = ["btn_skill"];
        var (hp, _) = TextBind(table, "HP {0}", "hp");
        // With an empty format the label shows the bare value, as the assertions on this text
        // expect.
        var (role, _) = TextBind(table, "", "role_name");
        var skill = Child(table, "Skill");
        skill.AddComponent<UIEventBindClick>().eventName = "btn_skill";
        table.Open();
        s.State["view"] = table;
        s.State["events"] = events;

        // The handle is a script global so that a later run can dispose it. The listener counts
        // its arguments with select, which shows that a click passes none.
        s.Run("""
            view:FindVariable("hp"):SetInteger(42)
            handle = events:ListenEvent("btn_skill", function(...)
                view:FindVariable("role_name"):SetString("clicked with " .. select("#", ...) .. " arguments")
            end)
            """);
        Assert.Equal("HP 42", hp.text);

        skill.GetComponent<UIEventBindClick>()!.OnPointerClick(new PointerEventData(null));
        Assert.Equal("clicked with 0 arguments", role.text);

        // After the handle is disposed the second click must change nothing. A listener still
        // attached would overwrite "quiet".
        s.Run("handle:Dispose() view:FindVariable('role_name'):SetString('quiet')");
        skill.GetComponent<UIEventBindClick>()!.OnPointerClick(new PointerEventData(null));
        Assert.Equal("quiet", role.text);
    }

    [Fact]
    public void Script_values_pick_the_setter_by_their_type()
    {
        var table = View("View", null, Var("n", UIVariableType.Integer), Var("flag", UIVariableType.Boolean), Var("label", UIVariableType.String));
        table.Open();
        s.State["view"] = table;

        // SetValue converts to the type of the variable: for the integer, 2.9 is cut to 2, true
        // becomes 1 and "12" becomes 12. 4294967301 is 2^32 + 5, so GetInteger, which gives the
        // low 32 bits, returns 5. Text that is no number raises an error, caught here by pcall.
        var results = s.Run("""
            local n, flag, label = view:FindVariable("n"), view:FindVariable("flag"), view:FindVariable("label")
            n:SetValue(2.9)
            local fromNumber = n:GetInteger()
            n:SetValue(true)
            local fromBool = n:GetInteger()
            n:SetValue("12")
            local fromText = n:GetInteger()
            n:SetInteger(4294967301)
            local low = n:GetInteger()
            flag:SetValue(5)
            label:SetValue(0.5)
            local ok, err = pcall(function() n:SetValue("abc") end)
            local missing = view:FindVariable("none")
            return fromNumber, fromBool, fromText, low, flag:GetBoolean(), label:GetString(), ok, missing == nil, n.Type == Vorlune.UIVariableType.Integer
            """);

        // Script numbers arrive as doubles, hence 2.0 and not 2.
        Assert.Equal(new object?[] { 2.0, 1.0, 12.0, 5.0, true, "0.5", false, true, true }, results);
        // The full 64-bit value is still stored, which also shows that the failed "abc" write left
        // it alone.
        Assert.Equal(4294967301L, table.FindVariable("n")!.ValueObject);
    }

    [Fact]
    public void A_script_listens_to_variable_changes_and_reads_the_binding_members()
    {
        var table = View("View", null, Var("hp", UIVariableType.Integer));
        var (_, bind) = TextBind(table, "{0}", "hp");
        table.Open();
        s.State["view"] = table;
        s.State["bind"] = bind;

        // Two writes give one change: SetInteger raises the event, InitInteger sets the value
        // silently.
        var results = s.Run("""
            local hp = view:FindVariable("hp")
            local changes = 0
            hp.OnValueChanged:Add(function() changes = changes + 1 end)
            hp:SetInteger(3)
            hp:InitInteger(4)
            local v = Vorlune.UIVariable.New()
            return changes, bind.binded, bind.VariableTable == view, bind:FindVariable("hp") == hp, v.Name, #view.variables
            """);

        Assert.Equal(new object?[] { 1.0, true, true, true, "", 1.0 }, results);
    }
}
