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
        var template = Assert.Single(SceneJson.Read(TemplateJson));
        var panel = (RectTransform)Object.Instantiate(template, ui.Canvas.transform).transform;
        ui.Step();
        Assert.Equal(new Vector2(10f, -20f), panel.anchoredPosition);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // Top-left anchoring on a 1280 x 720 screen.
        Assert.Equal(new Vector3(10f, 700f, 0f), corners[1]);
        var label = panel.GetChild(0).gameObject.GetComponent<Text>()!;
        Assert.Equal(new Vector2(190f, 90f), label.rectTransform.rect.size);
        Assert.Equal(18, label.fontSize);
        Assert.Equal(20, label.canvasRenderer.Vertices.Count);
        Assert.Equal(Color.red, panel.gameObject.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Writing_and_reading_a_panel_round_trips_its_rectangles()
    {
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
        Assert.Equal(panel.localPosition, placed.localPosition);
    }
}
