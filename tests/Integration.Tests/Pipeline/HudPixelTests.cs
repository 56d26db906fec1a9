using System.Numerics;
using Engine;
using Vorlune;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>
/// HUD graphics drawn by the client pipeline in the real window with the shipped "UI/HUD" shader: followers on a plane
/// before a UI camera far below the scene land over their world targets as the main camera sees them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudPixelTests
{
    private readonly WindowFixture fixture;

    public HudPixelTests(WindowFixture fixture) => this.fixture = fixture;

    private static GameObject Follower(ClientPipelineKit kit, Transform plane, Vector3 target, Vector2 size)
    {
        var go = kit.Add(new GameObject("Follower"));
        go.layer = 5;
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(plane, false);
        rect.sizeDelta = size;
        var to = kit.Add(new GameObject("Target"));
        to.transform.position = target;
        go.AddComponent<UIFollowTarget>().target = to.transform;
        return go;
    }

    [Fact]
    public void A_hud_image_and_a_hud_text_are_drawn_over_their_world_targets()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            kit.Asset.builtinResources!.defaultMaterials.uiHUDDefault = kit.Add(new Material(kit.Add(PipelineShaders.Load("ui_hud.shader"))));
            // HDR, as the shipped Perfect tier: the main camera draws into an intermediate target, the UI camera over its copy.
            kit.Asset.quality.isHDR = true;
            var eye = kit.Add(new GameObject("UI Camera"));
            eye.tag = "UICamera";
            eye.transform.position = new Vector3(0f, -500f, 0f);
            var ui = eye.AddComponent<Camera>();
            ui.clearFlags = CameraClearFlags.Depth;
            ui.cullingMask = 1 << 5;
            ui.depth = 1;
            var plane = kit.Add(new GameObject("Plane")).transform;
            plane.position = new Vector3(0f, -500f, 10f);
            plane.localScale = new Vector3(0.01f, 0.01f, 0.01f);

            var badge = Follower(kit, plane, new Vector3(-1f, 0f, 0f), new Vector2(30f, 30f)).AddComponent<HUDImage>();
            badge.color = new Color(1f, 0f, 0f, 1f);
            var label = Follower(kit, plane, new Vector3(1.2f, 0.5f, 0f), new Vector2(200f, 60f)).AddComponent<HUDText>();
            label.AssignDefaultFont();
            label.fontSize = 40;
            label.alignment = TextAnchor.MiddleCenter;
            label.text = "Dummy";

            kit.Frame();
            var pixels = kit.Frame();

            var (r, g, b) = kit.At(pixels, new Vector3(-1f, 0f, 0f));
            // The badge is opaque red over the black clear; exact up to the 8-bit vertex colour.
            Assert.True(r > 250 && g < 5 && b < 5, $"badge pixel ({r}, {g}, {b})");
            var (br, bg, bb) = kit.At(pixels, new Vector3(-2.5f, 0f, 0f));
            Assert.True(br < 5 && bg < 5 && bb < 5, $"beside the badge ({br}, {bg}, {bb})");

            // The label's glyphs: bright pixels within a box around its target's screen point, none far from it.
            var at = kit.Camera.WorldToScreenPoint(new Vector3(1.2f, 0.5f, 0f));
            int bright = 0, sumX = 0, sumY = 0;
            for (var y = 0; y < ClientPipelineKit.H; y++)
            {
                for (var x = 0; x < ClientPipelineKit.W; x++)
                {
                    var (pr, pg, pb) = ClientPipelineKit.Pixel(pixels, x, y);
                    if (pr > 128 && pg > 128 && pb > 128)
                    {
                        bright++;
                        sumX += x;
                        sumY += y;
                    }
                }
            }
            Assert.True(bright > 20, $"{bright} glyph pixels");
            var centre = new Vector2(sumX / (float)bright, sumY / (float)bright);
            // Centred text: the ink's centre lies within 4 px of the target (glyph shapes shift it a little).
            Assert.True(Vector2.Distance(centre, new Vector2(at.X, at.Y)) <= 4f, $"glyphs centred at {centre}, target at {at}");
        });
        HUDUIFollow.Instance.Dispose();
        HUDContext.Instance.Dispose();
    }
}
