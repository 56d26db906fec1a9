/*
 * Lays out four scroll views side by side on a canvas, has a start script fill and move them, and
 * checks where they end up by a log line and by pixels. Box and Template produce the scene JSON
 * for the views and their cell prefabs. The script colours each cell by its index modulo seven,
 * and Palette repeats those colours here, so a sampled pixel reveals which item lies there. The
 * test first checks the reported positions, then saves the screenshot as an artefact, and lastly
 * compares pixels through Expect. View sizes, cell sizes and sample points form one calculation
 * and must be changed together.
 */
using System.Text.RegularExpressions;
using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The real Player with a packed scene holding the curve list, the curve grid, the looping curve carousel and the
/// five-item carousel, all filled by a start script through their script facades; the screenshot shows what they drew.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerCurveViewsTests : IDisposable
{
    // Opaque colours come back from the 8-bit back buffer at most one step off.
    private const int Tolerance = 1;

    /// <summary>
    /// Must keep the order of the script's `palette` table. Lua counts from 1 and uses `index % 7 +
    /// 1`, so item 18 takes entry 5 there and Palette[4] here, both magenta. Items seven apart
    /// share a colour and cannot be told apart by a pixel.
    /// </summary>
    private static readonly (int r, int g, int b)[] Palette =
        [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (255, 0, 255), (0, 255, 255), (255, 255, 255)];

    private readonly TempPackage package = new();

    public PlayerCurveViewsTests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// Anchors and pivot are all at zero, so x and y place the view's bottom left corner in canvas
    /// units. That is why the pixel checks can add a view's x and y to a point inside it. The
    /// components argument is inserted after the RectTransform and must be a comma-separated JSON
    /// list without a leading comma.
    /// </summary>
    private static string Box(int id, string name, float x, float y, float w, float h, string components) => $$"""
        { "id": {{id}}, "name": "{{name}}", "components": [
          { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_AnchoredPosition": [{{x}}, {{y}}], "m_SizeDelta": [{{w}}, {{h}}] } },
          {{components}} ] }
        """;

    /// <summary>
    /// Makes a cell prefab with an Image that the script can colour. Unlike the components of Box,
    /// `cell` must begin with its own comma, or be empty for a plain item such as the carousel's.
    /// </summary>
    private static string Template(int id, string name, float w, float h, string cell) => $$"""
        { "id": {{id}}, "name": "{{name}}", "components": [ { "type": "Engine.RectTransform", "fields": { "m_SizeDelta": [{{w}}, {{h}}] } },
          { "type": "Engine.CanvasRenderer" }, { "type": "Engine.UI.Image" }{{cell}} ] }
        """;

    [Fact]
    public async Task Scripts_fill_the_curve_views_and_the_carousel_through_their_facades()
    {
        // The view is 200 high and the cells 40, so five rows fit. The curve gives full scale at
        // the middle and half scale at both ends. The reference 12 is the Skill template's id.
        var skills = Box(30, "Skills", 0, 0, 100, 200, """
            { "type": "QZScrollView.QZScroller" },
            { "type": "QZScrollView.QZScrollListView", "fields": { "cellPrefab": { "ref": 12 },
              "cellScaleCurve": { "mEnable": true, "mCurve": { "keys": [[0, 0.5, 0, 0], [0.5, 1, 0, 0], [1, 0.5, 0, 0]] } } } },
            { "type": "LuaCallQZScrollListView" }
            """);
        // Four 50-unit columns fill the 200-unit width, which matches the 4 passed to the script's
        // SetDataCount. Item 18 therefore falls in row 18 / 4 = 4, column 18 % 4 = 2.
        var grid = Box(31, "Grid", 110, 0, 200, 200, """
            { "type": "QZScrollView.QZScroller" },
            { "type": "QZScrollView.QZScrollGridView", "fields": { "cellPrefab": { "ref": 13 }, "cellSize": [50, 50] } },
            { "type": "LuaCallQZScrollGridView" }
            """);
        // The angle curve runs from 0.25 to -0.25 and crosses zero halfway, so a cell is level
        // only when it sits in the middle. The script starts at item 3 and at once jumps to item
        // 11 of 12.
        var portraits = Box(32, "Portraits", 320, 0, 200, 100, """
            { "type": "InfiniteScrollView.InfiniteScroller", "fields": { "scrollDirection": "Horizontal" } },
            { "type": "InfiniteScrollView.InfiniteScrollView", "fields": { "cellPrefab": { "ref": 14 }, "loop": true,
              "cellAngleCurve": { "mEnable": true, "mCurve": { "keys": [[0, 0.25, 0, 0], [1, -0.25, 0, 0]] } } } },
            { "type": "InfiniteScrollView.LuaCallInfiniteScrollView" }
            """);
        // This view has no separate facade component; the script calls SimpleScrollView itself. It
        // starts centred on item 2, and the script's one right click moves the centre to item 3
        // once all five cells are created and InitItemsFinish is called.
        var carousel = Box(33, "Carousel", 320, 120, 100, 100, """
            { "type": "SimpleScrollView", "fields": { "cellPrefab": { "ref": 15 }, "cellWidth": 20, "startCenterIndex": 2, "yFixedPositionValue": 50 } }
            """);
        package.WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        package.WriteContent("scenes/boot.scene.json", $$"""
            { "format": 1, "settings": { "backgroundColor": [0, 0, 0, 1] }, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" },
                {{Template(12, "Skill", 100, 40, ", { \"type\": \"QZScrollView.QZScrollListCell\" }")}},
                {{Template(13, "Slot", 46, 46, ", { \"type\": \"QZScrollView.QZScrollGridCell\" }")}},
                {{Template(14, "Portrait", 40, 40, ", { \"type\": \"InfiniteScrollView.InfiniteScrollCell\" }")}},
                {{Template(15, "Item", 30, 30, "")}} ] },
              { "id": 20, "name": "Canvas", "components": [ { "type": "Engine.RectTransform" }, { "type": "Engine.Canvas" } ], "children": [
                {{skills}}, {{grid}}, {{portraits}}, {{carousel}} ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            local palette = { {1, 0, 0}, {0, 1, 0}, {0, 0, 1}, {1, 1, 0}, {1, 0, 1}, {0, 1, 1}, {1, 1, 1} }
            local function paint(cell, index)
                local c = palette[index % 7 + 1]
                cell:GetComponent(typeof(Engine.UI.Image)).color = Engine.Color.New(c[1], c[2], c[3], 1)
            end
            local selected, jumped, created = {}, {}, 0
            local function find(name, type) return Engine.GameObject.Find(name):GetComponent(typeof(type)) end

            local skills = find("Skills", LuaCallQZScrollListView)
            skills:SetCreateCellCallBack(function(cell, index) created = created + (index == -1 and 1 or 0) end)
            skills:SetRefreshCellCallBack(paint)
            skills:SetSelectCellCallBack(function(cell, index) selected[#selected + 1] = "skill " .. index end)
            skills:SetDataCount(30, 5, false)

            local grid = find("Grid", LuaCallQZScrollGridView)
            grid:SetRefreshCellCallBack(paint)
            grid:SetDataCount(40, 4, 18, false)

            local portraits = find("Portraits", InfiniteScrollView.LuaCallInfiniteScrollView)
            portraits:SetRefreshCellCallBack(paint)
            portraits:SetJumpToIndexCompleteCallBack(function(index) jumped[#jumped + 1] = index end)
            portraits:SetDataCount(12, 3)
            portraits:JumpToIndex(11, 7, 1)

            local carousel = find("Carousel", SimpleScrollView)
            local items = {}
            for i = 0, 4 do
                items[i] = carousel:CreateCell()
                paint(items[i], i)
            end
            carousel:InitItemsFinish()
            carousel:OnBtnRightClick()

            local frames = 0
            UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 30 then
                    print_log(string.format("[curves] skills %.2f grid %.2f created %s selected %s jumped %s carousel %.1f",
                        skills:GetPosition(), grid:GetPosition(), tostring(created > 0), table.concat(selected, ","),
                        table.concat(jumped, ","), items[3].transform.localPosition.x))
                elseif frames == 32 then
                    Engine.Application.Quit()
                end
            end)
            """);
        // The scene and the script have to be in the content folder by now, as packing turns that
        // folder into the package the Player opens.
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        // The window has the same 540x240 size as the canvas coordinates used below, so one canvas
        // unit is one pixel. The script reports at frame 30, which gives the jump and the glide
        // time to finish, and quits at frame 32, well under the 300 frame limit.
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "300", "--screenshot", shot, "--size", "540x240"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Skill 5 centred: (40 × 5 − 80) / 40 = 3 cells in; the grid's row 4 (item 18) centred: (200 − 75) / 50.
        var report = Regex.Match(run.Output, @"\[curves\] skills 3\.00 grid 2\.50 created true selected skill 5 jumped (\S*) carousel (\S+)");
        // The pattern fixes the two scroll positions, the created flag and the selection. The jump
        // list may match as empty, so a callback that never came fails in the comparison below
        // with a clear difference instead of here.
        Assert.True(report.Success, run.ToString());
        // The start selection's move is cut short by the jump to 11, so only the jump reports; the carousel's item 3
        // glided to the middle, half of the 100-unit width.
        Assert.Equal("7", report.Groups[1].Value);
        // Read from item 3's local x with one decimal, so a glide still on its way at frame 30
        // would fail here.
        Assert.Equal("50.0", report.Groups[2].Value);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        // Copied before the pixel checks so that a failing one still leaves the picture to look
        // at; overwriting lets the test run again in the same output folder.
        File.Copy(shot, Path.Combine(artefacts, "player-curve-views.png"), true);
        // Canvas points from the bottom left. The skill list's middle row is skill 5 at full scale.
        Expect(50, 100, Palette[5 % 7], "skill 5 in the middle of the list");
        // Skill 4, a cell higher, is scaled down by the curve: its left edge moves in from the list's.
        Expect(50, 140, Palette[4], "skill 4");
        // The cell is 100 wide and shrinks about its middle, so at scale s its left edge lies at
        // 50 × (1 - s). The point x = 3 is background as long as s is below 0.94.
        Expect(3, 140, (0, 0, 0), "left of the scaled skill 4");
        // Grid row 4 (items 16..19) sits across the middle; item 18 is its third cell.
        Expect(110 + 125, 100, Palette[18 % 7], "grid item 18");
        // Item 16 is the row's first cell, with its centre at half of 50. Together with item 18 it
        // shows that the columns run left to right; the two colours differ, as 16 % 7 = 2 and 18 %
        // 7 = 4.
        Expect(110 + 25, 100, Palette[16 % 7], "grid item 16");
        // The looping carousel settled on item 11 in its middle, level there (the angle curve is 0 at t = 0.5).
        Expect(420, 50, Palette[11 % 7], "portrait 11");
        // Item 3 is centred at half of the 100-unit width and drawn on top.
        Expect(320 + 50, 120 + 50, Palette[3], "carousel item 3");

        // Takes canvas coordinates and compares each channel within Tolerance. The failure text
        // includes the run's output, since a wrong pixel often has its cause in the log.
        void Expect(int x, int y, (int r, int g, int b) want, string what)
        {
            // Canvas y counts upwards and image rows count downwards, hence the flip. For (50,
            // 100) in the 540x240 picture the row is 240 - 1 - 100 = 139 and the index (139 × 540
            // + 50) × 4 = 300440.
            var i = ((image.Height - 1 - y) * image.Width + x) * 4;
            var (pr, pg, pb) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(Math.Abs(pr - want.r) <= Tolerance && Math.Abs(pg - want.g) <= Tolerance && Math.Abs(pb - want.b) <= Tolerance,
                $"{what} at ({x}, {y}): expected {want}, got ({pr}, {pg}, {pb})\n{run}");
        }
    }
}
