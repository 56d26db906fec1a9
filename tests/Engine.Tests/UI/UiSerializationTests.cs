/*
 * Checks that UI objects described in scene JSON come out with the right layout once placed under
 * a canvas. Each test follows the same path: SceneJson.Read yields templates, Object.Instantiate
 * copies one below the fixture's 1280 x 720 canvas, and the copy's rectangles are compared with
 * expected values. Anchored values only become a position relative to a parent, so the results
 * depend on the canvas as well as on the JSON. The last test starts from a live panel and writes
 * the JSON itself.
 */
using System.Numerics;
using Engine.Serialization;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class UiSerializationTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private const string TemplateJson = """
        {
          "format": 1,
          "objects": [
            {
              "name": "Panel",
              "components": [
                { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 1], "m_AnchorMax": [0, 1], "m_Pivot": [0, 1], "m_SizeDelta": [200, 100], "m_AnchoredPosition": [10, -20] } },
                { "type": "Engine.UI.Image", "fields": { "m_Color": [1, 0, 0, 1] } }
              ],
              "children": [
                {
                  "name": "Label",
                  "components": [
                    { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [-10, -10] } },
                    { "type": "Engine.UI.Text", "fields": { "m_Text": "hello", "m_FontData": { "m_FontSize": 18 } } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void A_template_read_and_instantiated_under_a_canvas_keeps_its_anchored_layout()
    {
        // Single both asserts that the file gave exactly one root object and returns it.
        var template = Assert.Single(SceneJson.Read(TemplateJson));
        var panel = (RectTransform)Object.Instantiate(template, ui.Canvas.transform).transform;
        // The label's mesh is built during the frame, so its vertices can be checked only after
        // this step.
        ui.Step();
        Assert.Equal(new Vector2(10f, -20f), panel.anchoredPosition);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // Top-left anchoring on a 1280 x 720 screen.
        Assert.Equal(new Vector3(10f, 700f, 0f), corners[1]);
        var label = panel.GetChild(0).gameObject.GetComponent<Text>()!;
        // The label stretches over the 200 x 100 panel and its size delta takes 10 off each
        // dimension.
        Assert.Equal(new Vector2(190f, 90f), label.rectTransform.rect.size);
        Assert.Equal(18, label.fontSize);
        // Five letters with four vertices each.
        Assert.Equal(20, label.canvasRenderer.Vertices.Count);
        Assert.Equal(Color.red, panel.gameObject.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// The last two numbers are the button's upper-right corner: the screen's own limit where the
    /// anchor is 1, and the button's size, 96 or 40, where it is 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1280f, 720f)]
    [InlineData(0f, 0f, 96f, 40f)]
    [InlineData(1f, 0f, 1280f, 40f)]
    public void Without_an_anchored_position_a_rectangle_lands_in_its_anchor_corner_once_the_parent_is_sized(float ax, float ay, float cornerX, float cornerY)
    {
        // A root that is sized only after the template is read (as a canvas is), and a button pivoted on its anchor
        // corner whose entry gives no anchored position; its label stretches over it.
        var json = $$"""
            { "format": 1, "objects": [ { "name": "Root", "components": [ { "type": "Engine.RectTransform" } ], "children": [
              { "name": "Button", "components": [ { "type": "Engine.RectTransform", "fields": {
                "m_AnchorMin": [{{ax}}, {{ay}}], "m_AnchorMax": [{{ax}}, {{ay}}], "m_Pivot": [{{ax}}, {{ay}}], "m_SizeDelta": [96, 40] } } ],
                "children": [ { "name": "Label", "components": [ { "type": "Engine.RectTransform", "fields": {
                  "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } } ] } ] } ] } ] }
            """;
        var root = (RectTransform)Object.Instantiate(Assert.Single(SceneJson.Read(json)), ui.Canvas.transform).transform;
        // Stretches the root over the whole canvas only now, after the button was read and copied.
        // The button must follow its anchor to the new corner, not stay where the root's earlier
        // size had put it.
        root.anchorMin = Vector2.Zero;
        root.anchorMax = Vector2.One;
        root.sizeDelta = Vector2.Zero;
        ui.Step();

        var button = (RectTransform)root.GetChild(0);
        // A missing entry has to read as zero. An offset left over from the earlier root size
        // would show up here.
        Assert.Equal(Vector2.Zero, button.anchoredPosition);
        var corners = new Vector3[4];
        button.GetWorldCorners(corners);
        // The corner at the anchor is flush with the screen's corner; the button is 96 x 40 from there.
        var minX = ax == 1f ? cornerX - 96f : 0f;
        // For anchor (1, 1) the lower-left corner is (1280 - 96, 720 - 40) = (1184, 680); for (0,
        // 0) it is the origin.
        var minY = ay == 1f ? cornerY - 40f : 0f;
        Assert.Equal(new Vector3(minX, minY, 0f), corners[0]);
        var label = (RectTransform)button.GetChild(0);
        // With full stretch and no size delta the label must cover the button exactly, which shows
        // that the late resize reached the grandchild too.
        label.GetWorldCorners(corners);
        Assert.Equal(new Vector3(minX, minY, 0f), corners[0]);
        Assert.Equal(new Vector3(minX + 96f, minY + 40f, 0f), corners[2]);
    }

    [Fact]
    public void Writing_and_reading_a_panel_round_trips_its_rectangles()
    {
        // The values differ from field to field and between x and y, so a swapped or dropped one
        // would be noticed. The anchors are apart, so the size depends on the canvas too: 0.2 *
        // 1280 + 120 = 376 wide and 0.2 * 720 + 80 = 224 high.
        var panel = UiFixture.Rect("Panel", ui.Canvas.transform, new Vector2(120f, 80f), new Vector2(-30f, 40f), new Vector2(0.2f, 0.3f), new Vector2(0.4f, 0.5f), new Vector2(0.1f, 0.9f));
        panel.gameObject.AddComponent<Image>();
        var json = SceneJson.Write([panel.gameObject]);
        var copy = Assert.Single(SceneJson.Read(json));
        var placed = (RectTransform)Object.Instantiate(copy, ui.Canvas.transform).transform;
        Assert.Equal(panel.anchorMin, placed.anchorMin);
        Assert.Equal(panel.anchorMax, placed.anchorMax);
        Assert.Equal(panel.pivot, placed.pivot);
        Assert.Equal(panel.sizeDelta, placed.sizeDelta);
        Assert.Equal(panel.anchoredPosition, placed.anchoredPosition);
        // The local position follows from the other values and the parent's rectangle, so it is
        // comparable only because both panels hang on the same canvas.
        Assert.Equal(panel.localPosition, placed.localPosition);
    }
}
