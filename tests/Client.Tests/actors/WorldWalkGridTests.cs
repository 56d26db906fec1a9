/*
 * Checks the sample world's walk grid as it is stored on disk. The first test ties the stored
 * texts to the baker's output and compares the loaded cells one by one; the others load the same
 * files and look at chosen cells and at one path through the jump pair. Width and height come from
 * the baker's constants, so a change of the map needs the texts baked again.
 */
using Baker;

namespace Client.Tests.Actors;

/// <summary>The sample world's baked walk grid: the committed texts are the baker's, and they load into the map it describes.</summary>
public sealed class WorldWalkGridTests
{
    private static string WorldBundle => Path.Combine(SampleContent.Folder(), "bundles", "world");

    private static GridFindWay Load()
    {
        var grid = new GridFindWay(WorldWalkGrid.Width, WorldWalkGrid.Height);
        grid.LoadData(WorldWalkGrid.Width, WorldWalkGrid.Height,
            File.ReadAllText(Path.Combine(WorldBundle, "walkgrid.txt")), File.ReadAllText(Path.Combine(WorldBundle, "jumppoints.txt")));
        return grid;
    }

    [Fact]
    public void TheCommittedTextsAreWhatTheBakerWritesAndCarryEveryCell()
    {
        // The texts are compared with == so that a mismatch prints the command to run and not two
        // long strings.
        foreach (var (file, text) in WorldWalkGrid.Files())
            Assert.True(text == File.ReadAllText(Path.Combine(WorldBundle, file)), $"{file} is stale: run `dotnet run --project tools/Baker -- walkgrid content/bundles/world`");
        var grid = Load();
        var cells = WorldWalkGrid.Cells();
        for (var y = 0; y < WorldWalkGrid.Height; y++)
        {
            for (var x = 0; x < WorldWalkGrid.Width; x++)
                Assert.Equal((GridCellType)cells[x + y * WorldWalkGrid.Width], grid.GetCellType(x, y));
        }
        Assert.Equal(2, grid.JumpPoints.Count);
    }

    /// <summary>
    /// One sample cell for each kind listed, given as x, y; moving a feature in the baker means
    /// moving its cell here.
    /// </summary>
    [Theory]
    [InlineData(0, 5, GridCellType.Border)]
    [InlineData(20, 31, GridCellType.Road)]
    [InlineData(40, 31, GridCellType.Tunnel)]
    [InlineData(40, 20, GridCellType.Obstacle)]
    [InlineData(16, 48, GridCellType.Water)]
    [InlineData(54, 50, GridCellType.HighArea)]
    [InlineData(8, 24, GridCellType.Way)]
    public void TheMapHasItsFeatures(int x, int y, GridCellType kind) => Assert.Equal(kind, Load().GetCellType(x, y));

    [Fact]
    public void TheWallIsCrossedByTheJumpPairWhenItIsTheShortWay()
    {
        var grid = Load();
        var (wx, wy) = WorldWalkGrid.JumpWest;
        var (ex, ey) = WorldWalkGrid.JumpEast;
        // Start and end lie two cells outside the pair on its own rows, so the path has to walk to
        // the jump and on from it.
        Assert.True(grid.FindWay(wx - 2, wy, ex + 2, ey, false, false));
        grid.GenerateInflexPoints(0, false, false);
        var points = Enumerable.Range(0, grid.GetPathLenth()).Select(i =>
        {
            grid.GetPathPoint(i, out var x, out var y);
            return (x, y);
        }).ToList();
        // Without the jump the way round is through the tunnel, twenty rows down: the jump keeps the path on its row.
        Assert.All(points, p => Assert.InRange(p.y, wy - 1, wy + 1));
        // The landing cell must stay a turning point; if it were dropped, the path would no longer
        // show where the jump comes out.
        Assert.Contains((ex, ey), points);
    }
}
