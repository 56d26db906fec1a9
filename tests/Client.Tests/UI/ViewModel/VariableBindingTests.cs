/*
 * Checks what the UIVariableBind components do to their targets: toggles, active state, colours,
 * sprites, textures, sliders, texts, dropdowns and URLs. A typical test builds a view and a child
 * with ViewFixture, sets the binding's fields, and opens the view, which binds and applies the
 * current values. It then changes a variable and reads the target. Fades, tweens and loads need
 * frames, so those tests step the host, and the image test also releases its loads by hand.
 * Texture pool state is static, so it is reset before and after a test, while the fixture is still
 * alive.
 */
using System.Numerics;
using Client.Tests.Pools;
using Client.Tests.Toolbox;
using Client.Tests.UiRender.Effects;
using Engine;
using Engine.UI;
using Vorlune;
using static Client.Tests.UI.ViewModel.ViewFixture;
using VariableRef = Vorlune.UIVariableBindBool.VariableRef;
using CompareMode = Vorlune.UIVariableBindBool.VariableRef.CompareModeEnum;

namespace Client.Tests.UI.ViewModel;

/// <summary>The binding kinds on a headless host, with pool loads that the fixture finishes when told.</summary>
[Collection("Engine")]
public sealed class VariableBindingTests : IDisposable
{
    /// <summary>
    /// Supplies the host, the assets that can be loaded, the list of requests and the recorded log.
    /// It is created before the constructor body runs, so the pool reset already has it.
    /// </summary>
    private readonly PoolFixture f = new();
    private readonly EngineLogRecorder engineLog = new();

    public VariableBindingTests() => TexturePool.Instance.ResetForTests();

    /// <summary>
    /// Tears down in reverse order: the texture pool is emptied while the fixture still exists, and
    /// the fixture goes last.
    /// </summary>
    public void Dispose()
    {
        engineLog.Dispose();
        TexturePool.Instance.ResetForTests();
        f.Dispose();
    }

    /// <summary>
    /// The tests compare sprites by reference, so size and content do not matter, only that each
    /// call gives a new object.
    /// </summary>
    private static Sprite NewSprite(string name)
    {
        var sprite = Sprite.Create(new Texture2D(4, 2), new Rect(0, 0, 4, 2), Vector2.Zero);
        sprite.name = name;
        return sprite;
    }

    /// <summary>
    /// The defaults compare for equality with 0, unreversed. For a Boolean variable the mode is
    /// ignored and its own value is the result, so a bare Ref(name) means "is true".
    /// </summary>
    private static VariableRef Ref(string name, CompareMode mode = CompareMode.Equal, int referenceInt = 0, bool reverse = false) =>
        new() { variableName = name, compareMode = mode, referenceInt = referenceInt, reverse = reverse };

    /// <summary>
    /// An empty list gives the neutral result of its logic, true for And and false for Or. A null
    /// list is different: it gives false for both.
    /// </summary>
    public static TheoryData<UIVariableBindBool.BooleanLogic, bool[]?, bool> Logic => new()
    {
        { UIVariableBindBool.BooleanLogic.And, [], true },
        { UIVariableBindBool.BooleanLogic.Or, [], false },
        { UIVariableBindBool.BooleanLogic.And, null, false },
        { UIVariableBindBool.BooleanLogic.Or, null, false },
        { UIVariableBindBool.BooleanLogic.And, [true, true], true },
        { UIVariableBindBool.BooleanLogic.And, [true, false], false },
        { UIVariableBindBool.BooleanLogic.Or, [false, true], true },
        { UIVariableBindBool.BooleanLogic.Or, [false, false], false },
    };

    [Theory]
    [MemberData(nameof(Logic))]
    public void Boolean_logic_joins_its_references(UIVariableBindBool.BooleanLogic logic, bool[]? values, bool expected)
    {
        var variables = (values ?? []).Select((_, i) => Var("b" + i, UIVariableType.Boolean)).ToArray();
        // Writes the fields directly, so the values are in place before the table exists and no
        // event is raised.
        for (var i = 0; i < variables.Length; i++)
            variables[i].booleanValue = values![i];
        var table = View("View", null, variables);
        var toggle = Child(table, "Toggle").AddComponent<Toggle>();
        // Starts from the opposite state, so the test passes only if the binding really writes the
        // toggle.
        toggle.isOn = !expected;
        var bind = toggle.gameObject.AddComponent<UIVariableBindToggle>();
        bind.booleanLogic = logic;
        // Keeps null apart from empty, since the two give different results under And.
        bind.variables = values is null ? null : variables.Select(v => Ref(v.name)).ToArray();

        table.Open();

        Assert.Equal(expected, toggle.isOn);
    }

    /// <summary>
    /// The String reference doubles as a probe: evaluating it logs an error. While "a" is false,
    /// And stops before it and the log stays empty. Once "a" is true it is evaluated, logs the
    /// error and counts as false, so the badge stays hidden. The binding keeps listening although
    /// it has deactivated its own object.
    /// </summary>
    [Fact]
    public void And_stops_at_the_first_false_and_a_change_recomputes()
    {
        var table = View("View", null, Var("a", UIVariableType.Boolean), Var("s", UIVariableType.String));
        var badge = Child(table, "Badge");
        var bind = badge.AddComponent<UIVariableBindActive>();
        bind.variables = [Ref("a"), Ref("s")];
        table.Open();

        Assert.False(badge.activeSelf);
        Assert.DoesNotContain(f.Log.Items, i => i.ModuleName == "VariableRef");

        table.FindVariable("a")!.SetBoolean(true);
        Assert.False(badge.activeSelf);
        Assert.Contains("Variable s type is String, does not support this variable type.", f.Messages("VariableRef", LogSeverity.Error));
    }

    /// <summary>
    /// Integers are compared with 3 and floats with 0.3. Only the low 32 bits of an integer count,
    /// so 2^32 + 2 is less than 3. Float equality has a tolerance: 0.3000001 matches and 0.3001
    /// does not, unlike the exact comparison that decides on change events. An unknown mode gives
    /// false.
    /// </summary>
    public static TheoryData<UIVariableType, CompareMode, bool, object, bool> Comparisons => new()
    {
        { UIVariableType.Integer, CompareMode.Less, false, 2L, true },
        { UIVariableType.Integer, CompareMode.Less, false, 3L, false },
        { UIVariableType.Integer, CompareMode.Less, true, 2L, false },
        { UIVariableType.Integer, CompareMode.Less, true, 3L, true },
        { UIVariableType.Integer, CompareMode.Less, false, (1L << 32) + 2, true },
        { UIVariableType.Integer, CompareMode.LessEqual, false, 3L, true },
        { UIVariableType.Integer, CompareMode.Equal, false, 3L, true },
        { UIVariableType.Integer, CompareMode.Great, false, 4L, true },
        { UIVariableType.Integer, CompareMode.GreatEqual, false, 2L, false },
        { UIVariableType.Integer, (CompareMode)9, false, 3L, false },
        { UIVariableType.Float, CompareMode.Equal, false, 0.3000001f, true },
        { UIVariableType.Float, CompareMode.Equal, false, 0.3001f, false },
        { UIVariableType.Float, CompareMode.Less, false, 0.2f, true },
        { UIVariableType.Boolean, CompareMode.Less, true, true, false },
        { UIVariableType.String, CompareMode.Equal, true, "x", false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void References_compare_the_variable_with_their_value(UIVariableType type, CompareMode mode, bool reverse, object value, bool expected)
    {
        var variable = Var("v", type);
        switch (value)
        {
            case long l: variable.integerValue = l; break;
            case float x: variable.floatValue = x; break;
            case bool b: variable.booleanValue = b; break;
            case string s: variable.stringValue = s; break;
        }
        var reference = Ref("v", mode, 3, reverse);
        reference.referenceFloat = 0.3f;
        // A reference that has no variable yet gives false instead of throwing.
        Assert.False(reference.GetResult());
        reference.Variable = variable;

        // Reverse flips a real comparison: 3 < 3 is false and becomes true. It does not flip the
        // String row, where the kind is unsupported and the result stays false.
        Assert.Equal(expected, reference.GetResult());
    }

    [Fact]
    public void Fade_runs_on_the_canvas_group_and_switches_at_once_under_an_inactive_parent()
    {
        var table = View("View", null, Var("on", UIVariableType.Boolean));
        var badge = Child(table, "Badge");
        var group = badge.AddComponent<CanvasGroup>();
        var bind = badge.AddComponent<UIVariableBindActive>();
        bind.transitionMode = UIVariableBindActive.TransitionModeEnum.Fade;
        bind.transitionTime = 0.5f;
        bind.variables = [Ref("on")];
        table.Open();
        // A fade out must leave the object active until alpha reaches 0, or nothing would be seen
        // of it. Six steps of 0.1 s then pass the 0.5 s transition and switch it off.
        Assert.True(badge.activeSelf, "the fade out has started");
        f.Host.Step(6, 0.1f);
        Assert.False(badge.activeSelf);
        Assert.Equal(0f, group.alpha, 3);

        table.FindVariable("on")!.SetBoolean(true);
        f.Host.Step(2, 0.1f);
        // After 0.2 s of 0.5 s alpha should be near 0.4. The range allows for one step more or
        // less at the start.
        Assert.InRange(group.alpha, 0.3f, 0.5f);
        f.Host.Step(4, 0.1f);
        Assert.Equal(1f, group.alpha, 3);

        // Under an inactive parent no fade can be seen, so activeSelf must follow the variable
        // within the call, without a host step.
        table.gameObject.SetActive(false);
        table.FindVariable("on")!.SetBoolean(false);
        Assert.False(badge.activeSelf);
        table.FindVariable("on")!.SetBoolean(true);
        Assert.True(badge.activeSelf);
    }

    /// <summary>
    /// Five references test the same condition, ready &gt; 0, on one object. It is false at Open,
    /// when ready is 0, and true after the change to 1, so both states of each binding are seen.
    /// </summary>
    [Fact]
    public void Colour_grey_interactable_and_sprite_kinds_follow_the_boolean()
    {
        var table = View("View", null, Var("ready", UIVariableType.Integer));
        var go = Child(table, "Skill");
        var image = go.AddComponent<Image>();
        var shadow = go.AddComponent<Shadow>();
        // Blue differs from the image's white, so the later check can tell that the shadow gets
        // back its own colour and not a shared one.
        shadow.effectColor = new Color(0f, 0f, 1f, 1f);
        var button = go.AddComponent<Button>();
        var grey = go.AddComponent<UIGrayscale>();
        using var effectShader = new ShippedEffectShader();
        var on = NewSprite("on");
        var off = NewSprite("off");
        go.AddComponent<UIVariableBindColor>().variables = [Ref("ready", CompareMode.Great, 0)];
        go.AddComponent<UIVariableBindGray>().variables = [Ref("ready", CompareMode.Great, 0)];
        go.AddComponent<UIVariableBindInteractable>().variables = [Ref("ready", CompareMode.Great, 0)];
        var sprites = go.AddComponent<UIVariableBindImageBool>();
        (sprites.on, sprites.off) = (on, off);
        sprites.variables = [Ref("ready", CompareMode.Great, 0)];
        table.Open();

        Assert.Equal((new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f)), (image.color, shadow.effectColor));
        Assert.Equal((255, false), (grey.GrayScale, button.interactable));
        Assert.Same(off, image.sprite);
        // Checks the material that is really drawn with, as the GrayScale number alone would not
        // show that the effect reached the shader.
        Assert.True(image.materialForRendering.IsKeywordEnabled("UIEFFECT_GRAYSCALE"));

        table.FindVariable("ready")!.SetInteger(1);

        Assert.Equal((Color.white, new Color(0f, 0f, 1f, 1f)), (image.color, shadow.effectColor));
        Assert.Equal((0, true), (grey.GrayScale, button.interactable));
        Assert.Same(on, image.sprite);
        // With grey back at 0 the image draws with its plain material again, so no modified copy
        // stays in use.
        Assert.Same(image.material, image.materialForRendering);
    }

    [Fact]
    public void An_image_shows_only_the_last_requested_sprite_and_hides_without_one()
    {
        // Loads now stay pending until FinishAll, which lets two requests overlap.
        f.Manual = true;
        var first = NewSprite("first");
        var second = NewSprite("second");
        f.Assets[new AssetID("icons", "first.png")] = first;
        f.Assets[new AssetID("icons", "second.png")] = second;
        var table = View("View", null, Var("icon", UIVariableType.Asset));
        var image = Child(table, "Icon").AddComponent<Image>();
        var bind = image.gameObject.AddComponent<UIVariableBindImage>();
        bind.spriteBind = "icon";
        table.Open();
        Assert.Null(image.sprite);
        // Without a sprite the image is disabled, since an enabled one would draw a plain
        // rectangle.
        Assert.False(image.enabled);

        var icon = table.FindVariable("icon")!;
        // The variable names the sprite without its extension, while the asset and the pool entry
        // are keyed with ".png".
        icon.SetAsset("icons", "first");
        icon.SetAsset("icons", "second");
        f.Host.Step();
        f.FinishAll();
        f.Host.Step(2);

        Assert.Same(second, image.sprite);
        Assert.True(image.enabled);
        // The sprite on show holds exactly one reference. The overtaken request has given its own
        // back, or its sprite could not be released.
        Assert.Equal(1, SpritePool.Instance.FindCache(new AssetID("icons", "second.png"))!.ReferenceCount);
        Assert.Equal(0, SpritePool.Instance.FindCache(new AssetID("icons", "first.png"))!.ReferenceCount);

        icon.SetAsset("icons", "missing");
        f.Host.Step();
        f.FinishAll();
        f.Host.Step(2);
        // A failed load logs an error and leaves the previous sprite in place; only the reset
        // below clears and hides the image.
        Assert.Same(second, image.sprite);
        Assert.True(engineLog.Has(LogType.Error, "Load sprite icons: missing failed."));

        icon.ResetAsset();
        Assert.Null(image.sprite);
        Assert.False(image.enabled);
    }

    /// <summary>
    /// While the holder is inactive, setting "b" and then "a" makes no request. After activation
    /// only the latest value is loaded, so the request list holds just "a". Showing another texture
    /// or destroying the binding must give the pool reference back.
    /// </summary>
    [Fact]
    public void A_raw_image_loads_once_a_frame_and_only_while_active_and_frees_its_texture()
    {
        var a = new Texture2D(8, 4) { name = "a" };
        var b = new Texture2D(2, 2) { name = "b" };
        f.Assets[new AssetID("pics", "a.png")] = a;
        f.Assets[new AssetID("pics", "b.png")] = b;
        var table = View("View", null, Var("pic", UIVariableType.Asset));
        var holder = Child(table, "Holder", active: false);
        var raw = Child(holder.transform, "Picture").AddComponent<RawImage>();
        var bind = raw.gameObject.AddComponent<UIVariableBindRawImage>();
        bind.textureBind = "pic";
        bind.autoFitNativeSize = true;
        table.Open();

        var pic = table.FindVariable("pic")!;
        pic.SetAsset("pics", "b");
        pic.SetAsset("pics", "a");
        f.Host.Step(3);
        Assert.Empty(f.Requests);

        holder.SetActive(true);
        f.Host.Step(3);
        Assert.Equal([new AssetID("pics", "a.png")], f.Requests);
        Assert.Same(a, raw.texture);
        Assert.True(raw.enabled);
        // autoFitNativeSize takes the size from the texture, here 8 by 4.
        Assert.Equal(new Vector2(8f, 4f), raw.rectTransform.sizeDelta);

        pic.SetAsset("pics", "b");
        f.Host.Step(3);
        Assert.Same(b, raw.texture);
        Assert.Equal(0, TexturePool.Instance.FindCache(new AssetID("pics", "a.png"))!.ReferenceCount);

        Engine.Object.DestroyImmediate(bind);
        Assert.Equal(0, TexturePool.Instance.FindCache(new AssetID("pics", "b.png"))!.ReferenceCount);
    }

    /// <summary>
    /// The tween type is left at its default, which only moves upwards. At speed 1 a step of 0.1 s
    /// moves by 0.1, so going from 0.8 to 0.2 runs 0.9, then 1 wrapped to 0, then 0.1 and 0.2,
    /// where it stays.
    /// </summary>
    [Fact]
    public void An_increase_only_slider_wraps_to_its_target_and_a_first_fill_jumps()
    {
        var table = View("View", null, Var("ratio", UIVariableType.Float));
        var slider = Child(table, "Bar").AddComponent<Slider>();
        var bind = slider.gameObject.AddComponent<UIVariableBindSlider>();
        bind.valueBind = "ratio";
        bind.tweenSpeed = 1f;
        table.Open();
        var ratio = table.FindVariable("ratio")!;
        // Initialising sets the slider at once, with no step needed, whereas SetFloat starts a
        // tween.
        ratio.InitFloat(0.8f);
        Assert.Equal(0.8f, slider.value);

        ratio.SetFloat(0.2f);
        var seen = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            f.Host.Step(1, 0.1f);
            seen.Add(slider.value);
        }

        Assert.Equal(0.9f, seen[0], 3);
        Assert.Equal(0f, seen[1], 3);
        Assert.Equal(0.1f, seen[2], 3);
        Assert.All(seen.Skip(3), v => Assert.Equal(0.2f, v, 3));

        ratio.SetFloat(0.5f);
        // Initialising also ends a running tween: after another step the slider is still exactly
        // at 0.6.
        ratio.InitFloat(0.6f);
        f.Host.Step(1, 0.1f);
        Assert.Equal(0.6f, slider.value);
    }

    /// <summary>
    /// DecreaseOnly runs 0.2, 0.1 and then wraps from 0 to 1 before falling to 0.8, although the
    /// target lies above the start. DoubleWay goes straight to 0.5, and the repeated last value
    /// shows that it stops there.
    /// </summary>
    [Theory]
    [InlineData(UIVariableBindSlider.TweenType.DecreaseOnly, 0.2f, 0.8f, new[] { 0.1f, 1f, 0.9f, 0.8f })]
    [InlineData(UIVariableBindSlider.TweenType.DoubleWay, 0.2f, 0.5f, new[] { 0.3f, 0.4f, 0.5f, 0.5f })]
    public void Other_tween_kinds_move_their_way(UIVariableBindSlider.TweenType kind, float from, float to, float[] expected)
    {
        var table = View("View", null, Var("ratio", UIVariableType.Float));
        var slider = Child(table, "Bar").AddComponent<Slider>();
        var bind = slider.gameObject.AddComponent<UIVariableBindSlider>();
        (bind.valueBind, bind.tweenSpeed, bind.tweenType) = ("ratio", 1f, kind);
        table.Open();
        table.FindVariable("ratio")!.InitFloat(from);
        table.FindVariable("ratio")!.SetFloat(to);

        foreach (var value in expected)
        {
            f.Host.Step(1, 0.1f);
            Assert.Equal(value, slider.value, 3);
        }
    }

    /// <summary>
    /// A missing parameter becomes empty text. Numbers reach the format as numbers, or D4 could not
    /// give 0100. Floats show seven digits. An empty format shows the value itself, and if its
    /// variable is missing the label is left alone.
    /// </summary>
    [Theory]
    [InlineData("{0}/{1}", new[] { "hp", "nothing" }, "5/")]
    [InlineData("HP {0}/{1}", new[] { "hp", "max" }, "HP 5/100")]
    [InlineData("{0,4}|{1:D4}|{{x}}", new[] { "hp", "max" }, "   5|0100|{x}")]
    [InlineData("{0} {1} {2} {3}", new[] { "ratio", "on", "name", "icon" }, "0.3333333 True Ayla icons: sword.png")]
    [InlineData("", new[] { "on" }, "True")]
    [InlineData("", new[] { "ratio" }, "0.3333333")]
    [InlineData("", new[] { "nothing" }, "before")]
    public void Texts_format_their_parameters(string format, string[] parameters, string expected)
    {
        var table = View("View", null,
            Var("hp", UIVariableType.Integer), Var("max", UIVariableType.Integer), Var("ratio", UIVariableType.Float),
            Var("on", UIVariableType.Boolean), Var("name", UIVariableType.String), Var("icon", UIVariableType.Asset));
        var (text, _) = TextBind(table, format, parameters);
        // A marker that survives only if the binding does not write to the label.
        text.text = "before";
        table.FindVariable("hp")!.SetInteger(5);
        table.FindVariable("max")!.SetInteger(100);
        table.FindVariable("ratio")!.SetFloat(1f / 3f);
        table.FindVariable("on")!.SetBoolean(true);
        table.FindVariable("name")!.SetString("Ayla");
        table.FindVariable("icon")!.SetAsset("icons", "sword.png");

        table.Open();

        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void A_bad_format_keeps_the_text_and_Format_reapplies_only_with_parameters()
    {
        var table = View("View", null, Var("a", UIVariableType.Integer), Var("b", UIVariableType.Integer));
        var (text, bind) = TextBind(table, "{0}-{1}", "a", "b");
        var (bare, bareBind) = TextBind(table, "", []);
        bare.text = "static";
        table.Open();
        Assert.Equal("0-0", text.text);

        // Index 2 does not exist with two parameters. The format error is logged rather than
        // thrown, and the last good text stays; a valid format is applied at once.
        bind.Format = "{2}";
        Assert.Equal("0-0", text.text);
        Assert.Contains(engineLog.Lines, l => l.Type == LogType.Error);

        bind.Format = "{1}+{0}";
        Assert.Equal("0+0", text.text);
        // Without parameters there is nothing to format, so a new Format must not overwrite the
        // fixed text.
        bareBind.Format = "changed {0}";
        Assert.Equal("static", bare.text);
        Assert.Contains("Label can not find a variable c", WarnAfterRebind(bind, "c"));
    }

    private IEnumerable<string> WarnAfterRebind(UIVariableBindText bind, string name)
    {
        // Unbinding comes first, while paramBinds still holds the old names; binding again on top
        // would add a second set of subscriptions.
        bind.UnbindVariables();
        bind.paramBinds = [name];
        bind.BindVariables();
        return f.Messages("UIVariableBindText", LogSeverity.Warning);
    }

    [Fact]
    public void Dropdown_and_url_kinds_pass_the_value_on()
    {
        var table = View("View", null, Var("pick", UIVariableType.Integer), Var("url", UIVariableType.String));
        var dropdown = Child(table, "Pick").AddComponent<Dropdown>();
        // Three options make index 2 valid, the value expected below.
        dropdown.options = [new Dropdown.OptionData("a"), new Dropdown.OptionData("b"), new Dropdown.OptionData("c")];
        dropdown.gameObject.AddComponent<UIVariableBindDrapdown>().valueBind = "pick";
        var url = Child(table, "Avatar");
        url.AddComponent<RawImage>();
        var loader = url.AddComponent<LoadRawImageURL>();
        url.AddComponent<UIVariableBindRawImageURL>().urlBind = "url";
        var attach = Child(table, "Attach").AddComponent<UIVariableBindAttach>();
        attach.assetBind = "model";
        table.Open();

        // Only the low 32 bits reach the dropdown: 2^32 + 2 selects index 2.
        table.FindVariable("pick")!.SetInteger((1L << 32) + 2);
        table.FindVariable("url")!.SetString("/no/such/avatar.png");

        Assert.Equal(2, dropdown.value);
        Assert.Equal("/no/such/avatar.png", loader.URL);
        // The error shows that the URL was not just stored but acted on, within the SetString
        // call, as no host step is run.
        Assert.True(engineLog.Has(LogType.Error, "[LoadRawImageURL] file not found: /no/such/avatar.png"));
        // The table has no "model", so binding logs a warning that names the object and Open still
        // completes for the others.
        Assert.Contains("Attach can not find a variable model", f.Messages("UIVariableBindAttach", LogSeverity.Warning));
    }
}
