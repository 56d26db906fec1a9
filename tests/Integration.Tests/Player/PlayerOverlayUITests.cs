/*
 * Writes a scene and a Lua start script into a temporary package, packs it, runs the Player once
 * and compares single pixels of the screenshot with the state the script left behind. The script
 * builds coloured boxes at fixed canvas positions, counts frames in UpdateBeat and makes its
 * changes in one frame before it quits. The probe points in the test are worked out from those
 * positions, so the boxes, the window size and the expected colours must be changed together.
 */
using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The real Player with a packed start script that builds an overlay UI through the binding, lets it stand for twenty
/// unchanged frames (the canvas keeps its draw list then) and changes it from script: what the script changed shows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerOverlayUITests : IDisposable
{
    // The back buffer holds 8 bits per channel; an opaque colour may come back one step off.
    private const int Tolerance = 1;

    /// <summary>
    /// xUnit creates a new instance of the class for a test and disposes it afterwards, so the
    /// package lives as long as one test.
    /// </summary>
    private readonly TempPackage package = new();

    public PlayerOverlayUITests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// Each box is 40 by 40 with its pivot and anchors at the bottom left, so "Tinted" at (60, 10)
    /// covers x 60 to 100 and y 10 to 50. Frame 20 moves, tints, hides, reorders and fades one box
    /// each; quitting waits until frame 22 so that the changed canvas gets drawn first.
    /// </summary>
    [Fact]
    public async Task ChangesAScriptMakesAfterUnchangedFramesShowOnScreen()
    {
        package.WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        package.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "settings": { "backgroundColor": [0, 0, 0, 1] }, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] },
              { "id": 20, "name": "Canvas", "components": [ { "id": 21, "type": "RectTransform" }, { "id": 22, "type": "Canvas" } ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            local canvas = Engine.GameObject.Find("Canvas").transform
            local function box(name, parent, x, y, r, g, b)
                local go = Engine.GameObject.New(name)
                local rt = go:AddComponent(typeof(Engine.RectTransform))
                rt:SetParent(parent, false)
                rt.anchorMin = Engine.Vector2.New(0, 0)
                rt.anchorMax = Engine.Vector2.New(0, 0)
                rt.pivot = Engine.Vector2.New(0, 0)
                rt.anchoredPosition = Engine.Vector2.New(x, y)
                rt.sizeDelta = Engine.Vector2.New(40, 40)
                local image = go:AddComponent(typeof(Engine.UI.Image))
                image.color = Engine.Color.New(r, g, b, 1)
                return image
            end
            local mover = box("Mover", canvas, 10, 10, 1, 0, 0)
            local tinted = box("Tinted", canvas, 60, 10, 0, 1, 0)
            local hidden = box("Hidden", canvas, 110, 10, 0, 0, 1)
            local under = box("Under", canvas, 160, 10, 1, 1, 0)
            box("Over", canvas, 170, 10, 1, 0, 1)
            local panel = box("Panel", canvas, 60, 100, 0, 1, 1)
            local group = panel.gameObject:AddComponent(typeof(Engine.CanvasGroup))
            local frames = 0
            UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 20 then
                    mover.rectTransform.anchoredPosition = Engine.Vector2.New(10, 100)
                    tinted.color = Engine.Color.New(1, 1, 1, 1)
                    hidden.gameObject:SetActive(false)
                    under.transform:SetAsLastSibling()
                    group.alpha = 0
                    print_log("overlay ui changed at frame 20")
                elseif frames == 22 then
                    Engine.Application.Quit()
                end
            end)
            """);
        // Packing reads the content folder, so the scene and the script have to be written before
        // this.
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        // The boxes reach x 210 and y 140 at most, which fits into 240 by 160. The script quits at
        // frame 22; the cap of 200 only ends a run in which it does not.
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "200", "--screenshot", shot, "--size", "240x160"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Printed as the last statement of the frame 20 branch, so a script error in one of the
        // changes above it would leave this line out.
        Assert.Contains("overlay ui changed at frame 20", run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        // Copied out of the temporary package before the pixel checks, so a failed comparison
        // still leaves a picture to look at.
        File.Copy(shot, Path.Combine(artefacts, "player-overlay-ui.png"), true);
        // Canvas points from the bottom-left; the screenshot's rows run top first.
        void Expect(int x, int y, int r, int g, int b, string what)
        {
            // Four bytes a pixel, with the row flipped: at 240 by 160 the point (30, 120) lies in
            // row 39, which gives (39 * 240 + 30) * 4 = 37560.
            var i = ((image.Height - 1 - y) * image.Width + x) * 4;
            var (pr, pg, pb) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(Math.Abs(pr - r) <= Tolerance && Math.Abs(pg - g) <= Tolerance && Math.Abs(pb - b) <= Tolerance,
                $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got ({pr}, {pg}, {pb})\n{run}");
        }
        // The centre of a box that now starts at (10, 100).
        Expect(30, 120, 255, 0, 0, "the moved image at its new place");
        Expect(30, 30, 0, 0, 0, "the moved image's old place");
        Expect(80, 30, 255, 255, 255, "the tinted image");
        Expect(130, 30, 0, 0, 0, "the deactivated image's place");
        // "Under" covers x 160 to 200 and "Over" 170 to 210. At 185 both are present, so yellow
        // shows only if the reordering took effect.
        Expect(185, 30, 255, 255, 0, "the image put last among its siblings, over the other");
        // Past the right edge of "Under" at 200, so magenta proves that "Over" is still drawn.
        Expect(205, 30, 255, 0, 255, "the other image beside it");
        Expect(80, 120, 0, 0, 0, "the image under a canvas group faded out");
    }
}
