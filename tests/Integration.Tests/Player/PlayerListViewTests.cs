using Engine.Assets.Building;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The real Player with a packed scene holding a 200 x 200 scroll view with a four-column grid list, filled by a start
/// script through the list's delegates with 10,000 cells coloured by index mod 7 and recycled on the script side. A jump
/// to cell 5000 puts that cell at the top left, and only the visible lines exist.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerListViewTests : IDisposable
{
    // The back buffer holds 8 bits per channel; an opaque colour may come back one step off.
    private const int Tolerance = 1;

    private static readonly (int r, int g, int b)[] Palette =
        [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (255, 0, 255), (0, 255, 255), (255, 255, 255)];

    private readonly TempPackage package = new();

    public PlayerListViewTests() => Display.Require();

    public void Dispose() => package.Dispose();

    [Fact]
    public async Task A_script_filled_grid_jumps_to_a_far_cell_and_shows_only_its_visible_lines()
    {
        package.WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        package.WriteContent("scenes/boot.scene.json", """
            { "format": 1, "settings": { "backgroundColor": [0, 0, 0, 1] }, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" } ] },
              { "id": 20, "name": "Canvas", "components": [ { "type": "Engine.RectTransform" }, { "type": "Engine.Canvas" } ], "children": [
                { "id": 30, "name": "Scroll View", "components": [
                  { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_SizeDelta": [200, 200] } },
                  { "type": "Engine.UI.ScrollRect", "fields": { "m_Content": { "ref": 50 }, "m_Viewport": { "ref": 40 }, "m_Horizontal": false } },
                  { "type": "Vorlune.GridView", "fields": { "scrollDirection": "Vertical", "cellSize": [50, 50], "arrangeCount": 4 } } ],
                  "children": [
                    { "id": 40, "name": "Viewport", "components": [
                      { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
                      { "type": "Engine.UI.RectMask2D" } ],
                      "children": [ { "id": 50, "name": "Content", "components": [ { "type": "Engine.RectTransform" } ] } ] } ] } ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            local palette = { {1, 0, 0}, {0, 1, 0}, {0, 0, 1}, {1, 1, 0}, {1, 0, 1}, {0, 1, 1}, {1, 1, 1} }
            local grid = Engine.GameObject.Find("Scroll View"):GetComponent(typeof(Vorlune.ListView))
            local free, made, reloads = {}, 0, 0
            grid.CellCountDel = function() return 10000 end
            grid.GetCellDel = function(index)
                local go = table.remove(free)
                if not go then
                    made = made + 1
                    go = Engine.GameObject.New("Cell")
                    go:AddComponent(typeof(Engine.RectTransform))
                    go:AddComponent(typeof(Engine.UI.Image))
                end
                go:SetActive(true)
                local c = palette[index % 7 + 1]
                go:GetComponent(typeof(Engine.UI.Image)).color = Engine.Color.New(c[1], c[2], c[3], 1)
                return go
            end
            grid.RecycleCellDel = function(index, go)
                go:SetActive(false)
                free[#free + 1] = go
            end
            grid:Reload(function() reloads = reloads + 1 end)
            grid:JumpToIndex(5000, 0, -1)
            local frames = 0
            UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 10 then
                    print_log(string.format("[list] %d %d made %d reloads %d jumping %s", grid.ActiveCellsStartIndex,
                        grid.ActiveCellsEndIndex, made, reloads, tostring(grid.IsJumping)))
                elseif frames == 12 then
                    Engine.Application.Quit()
                end
            end)
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        var run = await PlayerProcess.RunAsync(package.Args("--frames", "200", "--screenshot", shot, "--size", "240x240"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var report = Regex.Match(run.Output, @"\[list\] (\d+) (\d+) made (\d+) reloads 1 jumping false");
        Assert.True(report.Success, run.ToString());
        var (start, end) = (int.Parse(report.Groups[1].Value), int.Parse(report.Groups[2].Value));
        // Four visible lines of four plus one more: the jump's float position may leave a sliver of line 1249 at the
        // top (the range then starts a line early) or the range's end rounds up to line 1254.
        Assert.True(start is 4996 or 5000 && end - start == 20 && report.Groups[3].Value == "20", run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, "player-list-view.png"), true);
        // Canvas points from the bottom-left; the screenshot's rows run top first. Cells are sampled at their centres.
        for (var line = 0; line < 4; line++)
        {
            for (var column = 0; column < 4; column++)
            {
                var index = 5000 + line * 4 + column;
                Expect(25 + column * 50, 175 - line * 50, Palette[index % 7], $"cell {index}");
            }
        }
        Expect(220, 100, (0, 0, 0), "right of the list");
        Expect(100, 220, (0, 0, 0), "above the list");

        void Expect(int x, int y, (int r, int g, int b) want, string what)
        {
            var i = ((image.Height - 1 - y) * image.Width + x) * 4;
            var (pr, pg, pb) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(Math.Abs(pr - want.r) <= Tolerance && Math.Abs(pg - want.g) <= Tolerance && Math.Abs(pb - want.b) <= Tolerance,
                $"{what} at ({x}, {y}): expected {want}, got ({pr}, {pg}, {pb})\n{run}");
        }
    }
}
