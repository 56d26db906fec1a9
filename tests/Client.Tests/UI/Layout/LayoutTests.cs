/*
 * Drives layout, safe-area, text, dropdown and input-field components in a UiScene and checks the
 * geometry or state they leave behind. A typical test builds objects, sets their fields, steps
 * frames so the components run, and then asserts. xUnit makes a new instance for every test case,
 * so the constructor and Dispose bracket each row of a theory. Paths, screen size, channel profile
 * and SafeAreaAdpater are static state that outlives an instance, so they are reset around a case,
 * and the Engine collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Client.Tests.UI.Extensions;
using Engine;
using Engine.Platform;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.Layout;

/// <summary>The layout and screen-adaptation components on a headless canvas.</summary>
[Collection("Engine")]
public sealed class LayoutTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "layout-" + Guid.NewGuid().ToString("N"));
    private readonly UiScene ui;

    public LayoutTests()
    {
        ui = new UiScene();
        Directory.CreateDirectory(Path.Combine(root, "package"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        Application.SetPaths(Path.Combine(root, "package"), Path.Combine(root, "data"));
        // Comes after SetPaths so that the next read looks in the new data folder instead of
        // reusing a profile loaded by an earlier test.
        ChannelProfile.ResetForTests();
        SafeAreaAdpater.OnGameStop();
    }

    public void Dispose()
    {
        // The scene goes first, while the static state around its components is still in place.
        // The folder goes last, once the paths that point into it have been reset.
        ui.Dispose();
        SafeAreaAdpater.OnGameStop();
        Screen.ResetForTests();
        ChannelProfile.ResetForTests();
        Application.ResetForTests();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Atan2 yields degrees from -180 to 180, so a child placed at 190 reads as -170 and one at 280
    /// as -80.
    /// </summary>
    private static float AngleOf(Transform child) => MathF.Atan2(child.localPosition.Y, child.localPosition.X) * 180f / MathF.PI;

    /// <summary>
    /// A sector puts its first and last child on the ends of the arc: 90 degrees over two gaps
    /// gives steps of 45. Centring leaves a gap at both ends as well, so three children make four
    /// gaps of 22.5. A lone child stays at the start angle. Hypodispersion ignores the arc and
    /// divides the full circle, so four children from 10 stand 90 apart.
    /// </summary>
    [Theory]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, 3, 0f, 90f, true, false, new[] { 0f, 45f, 90f })]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, 3, 0f, 90f, false, false, new[] { 0f, -45f, -90f })]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, 3, 0f, 90f, true, true, new[] { 22.5f, 45f, 67.5f })]
    [InlineData(CircleLayoutGroup.LayoutMode.Sector, 1, 30f, 90f, true, false, new[] { 30f })]
    [InlineData(CircleLayoutGroup.LayoutMode.Hypodispersion, 4, 10f, 0f, true, false, new[] { 10f, 100f, -170f, -80f })]
    public void Children_sit_on_the_circle_at_their_angles(CircleLayoutGroup.LayoutMode mode, int count, float start, float arc, bool clockwise, bool centre, float[] expected)
    {
        var group = ui.Add<CircleLayoutGroup>("Skills", new Vector2(300f, 300f));
        (group.mode, group.radius, group.initAngle, group.sectorAngle, group.sectorClockwise, group.sectorAlignCenter) = (mode, 100f, start, arc, clockwise, centre);
        var children = Enumerable.Range(0, count).Select(i => ui.Add<Image>("Skill" + i, new Vector2(40f, 40f), group.transform).rectTransform).ToArray();
        ui.Step();
        Canvas.ForceUpdateCanvases();

        for (var i = 0; i < count; i++)
        {
            Assert.Equal(expected[i], AngleOf(children[i]), 2);
            Assert.Equal(100f, new Vector2(children[i].localPosition.X, children[i].localPosition.Y).Length(), 2);
            Assert.Equal(new Vector2(0.5f, 0.5f), children[i].anchorMin);
        }
        // The reported minimum width matches the radius of 100, not the 300 units of the group's
        // own rectangle.
        Assert.Equal(100f, group.minWidth);
    }

    [Fact]
    public void A_fixed_arc_length_centres_on_the_arc_and_SetInitAngle_lays_out_at_once()
    {
        // The kept arc length is 100 * pi / 18, which at radius 100 spans 10 degrees. Three
        // children therefore cover 20 degrees, centred on 45, the middle of the 90-degree sector:
        // 35, 45 and 55.
        var group = ui.Add<CircleLayoutGroup>("Skills", new Vector2(300f, 300f));
        (group.mode, group.radius, group.sectorAngle, group.keepRadLen, group.keepRadLenVal, group.sectorAlignCenter) =
            (CircleLayoutGroup.LayoutMode.Sector, 100f, 90f, true, 100f * MathF.PI / 18f, true);
        var children = Enumerable.Range(0, 3).Select(i => ui.Add<Image>("Skill" + i, new Vector2(40f, 40f), group.transform).rectTransform).ToArray();
        ui.Step();
        Assert.Equal([35f, 45f, 55f], children.Select(c => MathF.Round(AngleOf(c), 2)));

        // No frame is stepped after this call, so the middle child can reach 90 + 45 = 135 only if
        // the call itself does the layout.
        group.SetInitAngle(90f);
        Assert.Equal(135f, AngleOf(children[1]), 2);
    }

    /// <summary>
    /// The reference of 1920 by 1080 has a ratio of about 1.78. 2400 by 1080 is wider at 2.22 and
    /// matches height (1); 1440 by 1080 is narrower at 1.33 and matches width (0).
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1440, 1080, 0f)]
    public void The_canvas_scaler_matches_height_on_wider_screens(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        var canvas = new GameObject("Root");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // The match starts at 0.5, a value neither row expects, so a pass shows that the adapter
        // wrote it.
        var scaler = canvas.AddComponent<CanvasScaler>();
        (scaler.uiScaleMode, scaler.referenceResolution, scaler.matchWidthOrHeight) = (CanvasScaler.ScaleMode.ScaleWithScreenSize, new Vector2(1920f, 1080f), 0.5f);
        canvas.AddComponent<ResolutionAdapter>();
        ui.Step();
        Assert.Equal(match, scaler.matchWidthOrHeight);

        // Swapping the sides gives a portrait screen in both rows, and the adapter must notice the
        // change on a later frame, not just at start.
        Screen.SetSize(height, width);
        ui.Step();
        Assert.Equal(0f, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// Covering the 200 by 100 holder with an 800 by 200 texture needs the larger of 200/800 and
    /// 100/200, which is 0.5. Without the limit flag the scale does not drop below 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]
    public void A_cover_image_shrinks_only_with_the_limit_flag(bool limit, float scale)
    {
        var holder = ui.Add<Image>("Holder", new Vector2(200f, 100f)).rectTransform;
        var frame = ui.Add<Image>("Frame", Vector2.Zero, holder).rectTransform;
        var image = ui.Add<RawImage>("Picture", Vector2.Zero, frame);
        image.texture = new Texture2D(800, 200);
        // The frame is inactive while the adapter is added, so its fields are set before
        // activation lets it run.
        frame.gameObject.SetActive(false);
        var adapter = frame.gameObject.AddComponent<ResolutionImageAdapter>();
        (adapter.rawimage, adapter.is_limit_scale) = (image, limit);
        frame.gameObject.SetActive(true);
        ui.Step(3);

        Assert.Equal(new Vector2(800f, 200f), image.rectTransform.sizeDelta);
        Assert.Equal(scale, image.rectTransform.localScale.X, 3);

        image.texture = new Texture2D(100, 100);
        // Asks the adapter to refresh during frames, so that it picks up the new texture. A 100 by
        // 100 picture needs max(2, 1) = 2 to cover the holder, and because that enlarges it, both
        // flag values agree.
        adapter.isOpenUpdate = true;
        ui.Step();
        Assert.Equal(2f, image.rectTransform.localScale.X, 3);
        adapter.Reset(true);
        Assert.Equal(Vector2.Zero, image.rectTransform.sizeDelta);
        Assert.Equal(1f, image.rectTransform.localScale.X);
    }

    /// <summary>
    /// Writes the profile into the data folder set by the constructor, then drops the loaded one so
    /// the next read sees this text. Call it before the safe area is first queried.
    /// </summary>
    private void Profile(string notch)
    {
        File.WriteAllText(Path.Combine(root, "data", ChannelProfile.FileName), $$"""{ "notchScreenInfo": "{{notch}}" }""");
        ChannelProfile.ResetForTests();
    }

    /// <summary>
    /// Builds a panel with zero offsets under a canvas scaled to 1280 by 720. The panel is parented
    /// before Bind, so the adapter finds it already under its canvas.
    /// </summary>
    private RectTransform SafePanel()
    {
        var canvas = new GameObject("Root");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        (scaler.uiScaleMode, scaler.referenceResolution) = (CanvasScaler.ScaleMode.ScaleWithScreenSize, new Vector2(1280f, 720f));
        var panel = new GameObject("Hud");
        var rect = panel.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        rect.sizeDelta = Vector2.Zero;
        SafeAreaAdpater.Bind(panel);
        return rect;
    }

    [Fact]
    public void A_notch_insets_the_panel_in_reference_units_and_a_late_callback_runs_at_once()
    {
        Screen.SetSize(2560, 1440);
        // The text reads as x, y, width, height, then screen width and height. The left inset of
        // 160 pixels on a 2560-wide screen becomes 80 units on the 1280-wide reference, and the
        // right inset is 2560 - 160 - 2400 = 0.
        Profile("160_0_2400_1440_2560_1440");
        var calls = 0;
        SafeAreaAdpater.SetSafeAreaChangeCallBack(() => calls++);
        var panel = SafePanel();
        ui.Step();

        Assert.Equal((new Vector2(80f, 0f), new Vector2(0f, 0f)), (panel.offsetMin, panel.offsetMax));
        Assert.Equal(1, calls);
        var late = 0;
        // The inset is already applied, so registering now must call back immediately; the later
        // frames must not call it again.
        SafeAreaAdpater.SetSafeAreaChangeCallBack(() => late++);
        Assert.Equal(1, late);

        ui.Step(3);
        Assert.Equal(1, late);
        // Stopping the game forgets the applied inset, so a callback registered afterwards is not
        // run at once.
        SafeAreaAdpater.OnGameStop();
        SafeAreaAdpater.SetSafeAreaChangeCallBack(() => late++);
        Assert.Equal(1, late);
    }

    [Theory]
    [InlineData("0_0_1280_720_1280_720")]
    [InlineData("1_2_3")]
    [InlineData("")]
    public void A_full_screen_or_unreadable_safe_area_changes_nothing(string notch)
    {
        Screen.SetSize(1280, 720);
        Profile(notch);
        var calls = 0;
        SafeAreaAdpater.SetSafeAreaChangeCallBack(() => calls++);
        var panel = SafePanel();
        ui.Step(2);

        Assert.Equal((Vector2.Zero, Vector2.Zero), (panel.offsetMin, panel.offsetMax));
        Assert.Equal(0, calls);
        // Text with too few fields yields an empty rectangle and zero sizes, which callers can
        // tell apart from a real area.
        DeviceTool.GetScreenSafeArea2(out var area, out var width, out var height);
        if (notch == "1_2_3")
            Assert.Equal((default(Rect), 0, 0), (area, width, height));
    }

    /// <summary>
    /// Each row spoils one field: 1e39 is beyond the range of a float, 99999999999 is beyond that
    /// of an int, and zero spelled as a word is no number.
    /// </summary>
    [Theory]
    [InlineData("1e39_0_2260_1080_2340_1080")]
    [InlineData("80_0_2260_1080_1e39_1080")]
    [InlineData("80_0_2260_1080_99999999999_1080")]
    [InlineData("80_zero_2260_1080_2340_1080")]
    public void A_bad_notch_text_is_read_once_and_falls_back_to_no_notch_with_one_warning(string notch)
    {
        using var log = new Client.Tests.Boot.BootLog();
        Screen.SetSize(1280, 720);
        Profile(notch);
        var calls = 0;
        SafeAreaAdpater.SetSafeAreaChangeCallBack(() => calls++);
        var panel = SafePanel();
        // The counter is static and keeps growing, so the test compares it with this starting
        // value.
        var queries = SafeAreaAdpater.QueryCount;

        // Three seconds of frames: the device would be asked three times more with a readable text.
        ui.Step(180);

        Assert.Equal((Vector2.Zero, Vector2.Zero), (panel.offsetMin, panel.offsetMax));
        Assert.Equal(0, calls);
        Assert.Equal(1, SafeAreaAdpater.QueryCount - queries);
        Assert.Equal(1, log.CountContaining("[SafeAreaAdpater] The device's notch screen info is unreadable"));
        Assert.False(log.Lines.Any(l => l.Type is LogType.Error or LogType.Exception), log.All);
    }

    /// <summary>
    /// The rows fit a weighing in which nine Latin letters fill the same room as six Chinese
    /// characters, and an emoji, being two UTF-16 units, takes the room of two. After one letter, a
    /// third emoji no longer fits and must go whole, as half of it would be an invalid surrogate.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 6, "abcdefghi")]
    [InlineData("一二三四五六七", 6, "一二三四五六")]
    [InlineData("😀😀😀😀😀😀😀", 6, "😀😀😀")]
    [InlineData("a😀😀😀😀😀😀😀", 6, "a😀😀")]
    [InlineData("short", 6, "short")]
    public void The_weighted_limit_keeps_whole_characters(string typed, int limit, string kept)
    {
        var field = ui.Add<Image>("Name", new Vector2(200f, 30f)).gameObject.AddComponent<InputField>();
        // Switched off so that maxCharacters is set before the limiter starts; on activation it
        // gives the field a limit of twice that number.
        field.gameObject.SetActive(false);
        var limiter = field.gameObject.AddComponent<TextInputLimitChar>();
        limiter.maxCharacters = limit;
        field.gameObject.SetActive(true);
        Assert.Equal(2 * limit, field.characterLimit);
        // Lifts the field's own limit, which would otherwise cut the longer emoji rows (14 and 15
        // units against 12) before the weighted rule sees them.
        field.characterLimit = 0;

        field.text = typed;
        // Raised by hand because no real editing session ends here.
        field.onEndEdit.Invoke(typed);

        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void A_dropdown_reports_its_list_opening_and_closing_and_swaps_its_objects()
    {
        var dropdown = ui.Add<Image>("Dropdown", new Vector2(160f, 30f)).gameObject.AddComponent<DropdownEx>();
        // The dropdown builds its list from this template, which needs an item with a Toggle and a
        // label; it is switched off below so that it does not show itself.
        var template = ui.Add<Image>("Template", new Vector2(160f, 150f), dropdown.transform).rectTransform;
        var content = ui.Add<Image>("Content", new Vector2(160f, 30f), template).rectTransform;
        var item = ui.Add<Toggle>("Item", new Vector2(160f, 30f), content);
        var label = ui.Add<Text>("Item Label", new Vector2(150f, 30f), item.transform);
        (dropdown.template, dropdown.itemText) = (template, label);
        dropdown.AddOptions(["one", "two"]);
        template.gameObject.SetActive(false);
        var arrowUp = new GameObject("Up");
        var arrowDown = new GameObject("Down");
        (dropdown.activeGameObject, dropdown.inactiveGameObject) = ([arrowUp], [arrowDown]);
        var states = new List<bool>();
        dropdown.AddListChangeListener(states.Add);
        ui.Step();

        dropdown.Show();
        Assert.True(dropdown.ListShowStatus);
        Assert.Equal((true, false), (arrowUp.activeSelf, arrowDown.activeSelf));
        dropdown.Hide();
        // Closing is checked after thirty frames, which leaves the list time to go away.
        ui.Step(30);

        Assert.Equal([true, false], states);
        Assert.Equal((false, true), (arrowUp.activeSelf, arrowDown.activeSelf));
    }

    [Fact]
    public void Spacing_moves_each_character_by_the_characters_before_it()
    {
        var spacing = ui.Add<Text>("Title", new Vector2(400f, 40f)).gameObject.AddComponent<TextSpacing>();
        spacing._textSpacing = 5f;
        using var vh = new VertexHelper();
        // Twelve vertices make three characters of four. With spacing 5 the second moves by 5 and
        // the third by 10, so vertex 4 lands at 9 and vertex 8 at 18.
        for (var i = 0; i < 12; i++)
            vh.AddVert(new Vector3(i, 0f, 0f), new Color32(255, 255, 255, 255), Vector2.Zero);

        spacing.ModifyMesh(vh);

        var vertex = default(UIVertex);
        var xs = new List<float>();
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            xs.Add(vertex.position.X);
        }
        Assert.Equal([0f, 1f, 2f, 3f, 9f, 10f, 11f, 12f, 18f, 19f, 20f, 21f], xs);
    }

    [Fact]
    public void Ui_can_be_hidden_without_deactivating_it_and_rect_setters_take_plain_numbers()
    {
        var panel = ui.Add<Image>("Panel", new Vector2(10f, 10f));
        // No CanvasGroup is added by this test, so the lookup below relies on the extension to
        // supply one. Hiding sets alpha to 0 and stops raycasts while the object stays active.
        panel.gameObject.SetUIActiveByCanvasGroup(false);
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, true), (group.alpha, group.blocksRaycasts, panel.gameObject.activeSelf));
        panel.gameObject.SetUIActiveByCanvasRenderCull(false);
        Assert.True(panel.canvasRenderer.cull);
        panel.gameObject.SetActive(false);
        // Showing through the layer route must also reactivate an object that was switched off.
        panel.gameObject.SetUIActiveByCanvasLayer(true);
        Assert.True(panel.gameObject.activeSelf);

        var rect = panel.rectTransform;
        Game.RectTransformExtensions.SetSizeDeltaXY(rect, 30f, 40f);
        Game.RectTransformExtensions.SetLocalScaleXYZ(rect, 2f, 2f, 2f);
        Game.RectTransformExtensions.SetAnchoredPositionXY(rect, 5f, 6f);
        Assert.Equal((new Vector2(30f, 40f), new Vector2(5f, 6f)), (rect.sizeDelta, rect.anchoredPosition));
        // The scale was 2 before this, so a result of one proves that Reset wrote it.
        Game.RectTransformExtensions.Reset(rect);
        Assert.Equal(Vector3.One, rect.localScale);
    }

    [Fact]
    public void Placeholders_hide_while_their_field_is_selected_and_mesh_text_fields_show_their_text()
    {
        var plain = ui.Add<Image>("Name", new Vector2(200f, 30f)).gameObject.AddComponent<InputField>();
        plain.placeholder = ui.Add<Text>("Hint", new Vector2(200f, 30f), plain.transform);
        var plainHider = plain.gameObject.AddComponent<UIHideInputPlaceholder>();
        var meshObject = ui.Add<Image>("Chat", new Vector2(200f, 30f)).gameObject;
        // Kept inactive until its placeholder and text mesh are assigned, so the field and its
        // hider start with both in place.
        meshObject.SetActive(false);
        var mesh = meshObject.AddComponent<MeshTextInputField>();
        mesh.placeholder = ui.Add<Text>("Hint", new Vector2(200f, 30f), mesh.transform);
        mesh.textMesh = ui.Add<MeshTextEx>("Shown", new Vector2(200f, 30f), mesh.transform);
        var meshHider = meshObject.AddComponent<UIHideMeshTextInputPlaceholder>();
        meshObject.SetActive(true);
        ui.Step();

        // The select and deselect handlers are called directly, so no event system or pointer is
        // involved.
        plainHider.OnSelect(new Engine.EventSystems.BaseEventData(null));
        meshHider.OnSelect(new Engine.EventSystems.BaseEventData(null));
        Assert.False(plain.placeholder.gameObject.activeSelf);
        Assert.False(mesh.placeholder!.gameObject.activeSelf);
        plainHider.OnDeselect(new Engine.EventSystems.BaseEventData(null));
        Assert.True(plain.placeholder.gameObject.activeSelf);

        // Setting the field's text must pass through to the separate mesh text that displays it.
        mesh.text = "hello";
        Assert.Equal("hello", mesh.textMesh.text);
    }
}
