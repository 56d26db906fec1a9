/*
 * Packs a small scene and a start script into a temporary package, runs the Player on it in a
 * 440x240 window and judges the run by its exit code, printed lines and screenshot. View and
 * Toggle build the repeated scene JSON, whose hand-given ids must agree with the refs in the
 * component fields. The script prints its counters at its tenth update and quits at its twelfth.
 * Content has to be written before packing, and packing has to precede the run.
 */
using System.Text.RegularExpressions;
using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The real Player with a packed scene holding a page view filled through the pool by its simple delegate and paged by
/// its toggles, and a recycling scroller filled by its simple delegate; a start script drives both. The page jumped to
/// is drawn at full size in the view's centre, its neighbours scaled down.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerListAdapterTests : IDisposable
{
    // The back buffer holds 8 bits per channel; an opaque colour may come back one step off.
    private const int Tolerance = 1;

    private readonly TempPackage package = new();

    public PlayerListAdapterTests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// Claims three ids in a row: the view takes id, its viewport id + 1 and its content id + 2, so
    /// View(30, ...) uses 30 to 32 and the next object must stay clear of them. Anchors and pivot
    /// at the bottom left make x the view's left edge. The components text is spliced in as the
    /// last array items, so it has to hold at least one component and no trailing comma.
    /// </summary>
    private static string View(int id, string name, float x, string components) => $$"""
        { "id": {{id}}, "name": "{{name}}", "components": [
          { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_AnchoredPosition": [{{x}}, 0], "m_SizeDelta": [200, 200] } },
          { "type": "Engine.UI.ScrollRect", "fields": { "m_Content": { "ref": {{id + 2}} }, "m_Viewport": { "ref": {{id + 1}} }, "m_Vertical": false } },
          {{components}} ],
          "children": [
            { "id": {{id + 1}}, "name": "Viewport", "components": [
              { "type": "Engine.RectTransform", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
              { "type": "Engine.UI.RectMask2D" } ],
              "children": [ { "id": {{id + 2}}, "name": "Content", "components": [ { "type": "Engine.RectTransform" } ] } ] } ] }
        """;

    /// <summary>
    /// Takes two ids: the object has id and its Toggle component id + 1. Callers therefore step by
    /// two, and the refs 81, 83, 85 and 87 in the page scroll point at the components of toggles
    /// 80, 82, 84 and 86.
    /// </summary>
    private static string Toggle(int id) => $$"""
        { "id": {{id}}, "name": "Toggle", "components": [ { "type": "Engine.RectTransform" }, { "id": {{id + 1}}, "type": "Engine.UI.Toggle" } ] }
        """;

    [Fact]
    public async Task Scripts_fill_a_paged_page_view_and_a_recycling_scroller_through_their_delegates()
    {
        var pages = View(30, "Pages", 0, """
            { "type": "Vorlune.PageView", "fields": { "pageSize": [100, 100], "pageScale": 0.3, "scaleRange": 200 } },
            { "type": "PageViewSimpleDelegate", "fields": { "cellPrefab": { "ref": 12 } } },
            { "type": "ListViewPageScroll2", "fields": { "pageCellNumber": 1, "pageToggles": [ { "ref": 81 }, { "ref": 83 }, { "ref": 85 }, { "ref": 87 } ] } }
            """);
        // At x 220 the scroller covers 220 to 420, clear of the page view's 0 to 200 and inside
        // the 440-wide window.
        var scroller = View(40, "Scroller", 220, """
            { "type": "ListScrolling.ListScroller", "fields": { "scrollDirection": "Horizontal" } },
            { "type": "ListViewSimpleDelegate", "fields": { "cellPrefab": { "ref": 14 } } }
            """);
        package.WriteContent("scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        package.WriteContent("scenes/boot.scene.json", $$"""
            { "format": 1, "settings": { "backgroundColor": [0, 0, 0, 1] }, "objects": [
              { "id": 1, "name": "GameRoot", "components": [ { "id": 2, "type": "GameRoot", "fields": { "loadingPrefab": { "ref": 11 } } } ] },
              { "id": 10, "name": "Templates", "active": false, "children": [ { "id": 11, "name": "Loading" },
                { "id": 12, "name": "Page", "components": [ { "type": "Engine.RectTransform" }, { "type": "Engine.UI.Image" } ] },
                { "id": 13, "name": "Cell", "components": [ { "type": "Engine.RectTransform", "fields": { "m_SizeDelta": [40, 40] } }, { "id": 14, "type": "ListViewCell" } ] } ] },
              { "id": 20, "name": "Canvas", "components": [ { "type": "Engine.RectTransform" }, { "type": "Engine.Canvas" } ], "children": [
                {{pages}}, {{scroller}}, {{Toggle(80)}}, {{Toggle(82)}}, {{Toggle(84)}}, {{Toggle(86)}} ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            local pagesGo = Engine.GameObject.Find("Pages")
            local pages = pagesGo:GetComponent(typeof(Vorlune.ListView))
            local fill = pagesGo:GetComponent(typeof(PageViewSimpleDelegate))
            local paging = pagesGo:GetComponent(typeof(ListViewPageScroll2))
            local refreshed, turned = 0, 0
            fill.NumberOfCellsDel = function() return 8 end
            fill.CellRefreshDel = function(index, go) refreshed = refreshed + 1 end
            paging.JumpToPageEvent = paging.JumpToPageEvent + function() turned = turned + 1 end
            -- Eight pages on four toggles: the pages past the toggles still turn.
            paging:SetPageCount(8)
            pages:Reload(function() paging:JumpToPageImmidate(5) end)

            local listGo = Engine.GameObject.Find("Scroller")
            local scroller = listGo:GetComponent(typeof(ListScrolling.ListScroller))
            local cells = listGo:GetComponent(typeof(ListViewSimpleDelegate))
            local seen = {}
            cells.NumberOfCellsDel = function() return 50 end
            cells.CellRefreshDel = function(cell, data, index) seen[#seen + 1] = data end
            scroller:ReloadData()
            local first = #seen
            scroller:JumpToDataIndex(20, 0, 0, false, ListScrolling.ListScrollerTweenType.immediate, 0, nil)
            local frames = 0
            UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 10 then
                    print_log(string.format("[pages] middle %d page %d turned %d refreshed %s", pages.ActiveCellsMiddleIndex,
                        paging:GetNowPage(), turned, tostring(refreshed > 0)))
                    print_log(string.format("[scroller] first %d then %d..%d", first, seen[first + 1], seen[#seen]))
                elseif frames == 12 then
                    Engine.Application.Quit()
                end
            end)
            """);
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
        var shot = Path.Combine(package.Root, "shot.png");

        // The script ends the run itself at its twelfth update; 200 frames is only the ceiling for
        // a script that does not get there.
        var run = await PlayerProcess.RunAsync(package.Args("--frames", "200", "--screenshot", shot, "--size", "440x240"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Page 5 lies past the four toggles' 0 to 3, so this line shows paging going beyond them
        // after SetPageCount(8). One turn means the event fired once for the jump; the refresh
        // count is only tested for being above zero.
        Assert.True(run.Output.Contains("[pages] middle 5 page 5 turned 1 refreshed true", StringComparison.Ordinal), run.ToString());
        // 40-wide cells in a 200 view: five cells, and after the jump cells 20 to 24 (the order views come back in is free).
        var scrolled = Regex.Match(run.Output, @"\[scroller\] first 5 then (\d+)\.\.(\d+)");
        // The script notes the length of its seen list before the jump, so the two captured
        // numbers are the first cell refreshed after that point and the last one refreshed up to
        // the tenth update.
        Assert.True(scrolled.Success, run.ToString());
        Assert.True(int.Parse(scrolled.Groups[1].Value) is >= 20 and <= 24 && int.Parse(scrolled.Groups[2].Value) is >= 20 and <= 24, run.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Copied out before the pixel checks, so a failing one still leaves its picture; the name
        // is fixed and the next run overwrites it.
        var artefacts = Path.Combine(AppContext.BaseDirectory, "artefacts");
        Directory.CreateDirectory(artefacts);
        File.Copy(shot, Path.Combine(artefacts, "player-list-adapters.png"), true);
        // The centre page spans x 50..150 at full size (±2 px for the edge pixels' coverage); its neighbours, scaled to
        // two thirds, end at 33 and start at 167.
        Expect(47, 50, 0, "left of the centre page");
        // Samples sit 3 px either side of each edge, one more than the 2 px allowed for coverage:
        // 47 and 153 must be black, 53 and 147 white.
        Expect(53, 50, 255, "the centre page's left edge");
        Expect(147, 50, 255, "the centre page's right edge");
        Expect(153, 50, 0, "right of the centre page");
        Expect(20, 50, 255, "the scaled left neighbour");

        void Expect(int x, int y, int grey, string what)
        {
            // Callers count y up from the bottom while the image rows run from the top, with four
            // bytes a pixel. For (47, 50) in the 440x240 shot the row is 240 - 1 - 50 = 189 and i
            // is (189 * 440 + 47) * 4 = 332828; the alpha byte at i + 3 is not read.
            var i = ((image.Height - 1 - y) * image.Width + x) * 4;
            var (pr, pg, pb) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(Math.Abs(pr - grey) <= Tolerance && Math.Abs(pg - grey) <= Tolerance && Math.Abs(pb - grey) <= Tolerance,
                $"{what} at ({x}, {y}): expected grey {grey}, got ({pr}, {pg}, {pb})\n{run}");
        }
    }
}
