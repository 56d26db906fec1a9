using Client.Tests.Boot;
using Engine;

namespace Client.Tests.Actors;

/// <summary>Loading the two texts of a map: sizes that do not match, bad texts that change nothing, blocks and jump points.</summary>
[Collection("Engine")]
public sealed class GridFindWayLoadingTests : IDisposable
{
    private readonly BootLog log = new();
    private readonly GridFindWay grid = new(16, 16);

    public void Dispose() => log.Dispose();

    private static byte[] Filled(int count, GridCellType kind) => Enumerable.Repeat((byte)kind, count).ToArray();

    [Fact]
    public void A_grid_of_too_few_cells_leaves_the_rest_obstacle_and_one_of_too_many_is_cut_both_warned()
    {
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Water)), string.Empty);
        grid.LoadData(16, 16, GridText.Encode(Filled(100, GridCellType.Way)), string.Empty);

        Assert.Equal(GridCellType.Way, grid.GetCellType(99 % 16, 99 / 16));
        Assert.Equal(GridCellType.Obstacle, grid.GetCellType(100 % 16, 100 / 16));
        Assert.Equal(GridCellType.Obstacle, grid.GetCellType(15, 15));
        Assert.Equal(1, log.CountContaining("[GridFindWay] the walk grid has 100 cells for a 16 x 16 map of 256"));

        grid.LoadData(4, 4, GridText.Encode(Filled(1000, GridCellType.Road)), string.Empty);
        Assert.Equal(GridCellType.Road, grid.GetCellType(3, 3));
        Assert.Equal(1, log.CountContaining("[GridFindWay] the walk grid has 17 cells or more for a 4 x 4 map of 16"));
    }

    [Theory]
    [InlineData("AAAAAA==", "input .lzma is too short")]  // 4 bytes
    [InlineData("not base64!", null)]
    [InlineData("damaged", null)]
    public void A_bad_grid_text_raises_and_keeps_the_old_grid_its_blocks_and_jump_points(string text, string? message)
    {
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Road)), string.Empty);
        grid.SetBlock(3, 3);
        var jump = new SceneJumpCell { index = 1, target_index = 2 };
        grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [1] = jump });
        if (text == "damaged")
        {
            var lzma = GridText.Lzma(Enumerable.Range(0, 256).Select(i => (byte)(i * 7 % 12)).ToArray());
            for (var i = 6; i < lzma.Length; i++)
                lzma[i] ^= 0x5A;
            text = Convert.ToBase64String(lzma);
        }

        var error = Assert.ThrowsAny<Exception>(() => grid.LoadData(8, 8, text, string.Empty));

        if (message is not null)
            Assert.Equal(message, error.Message);
        Assert.Equal((16, 16), (grid.Width(), grid.Height()));
        Assert.Equal(GridCellType.Road, grid.GetCellType(2, 3));
        Assert.True(grid.IsBlock(3, 3, false, false));
        Assert.Same(jump, grid.JumpPoints[1]);
    }

    [Fact]
    public void Dynamic_blocks_set_before_a_load_are_gone_after_it()
    {
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Way)), string.Empty);
        grid.SetBlock(5, 5);
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Way)), string.Empty);

        Assert.False(grid.IsBlock(5, 5, false, false));
    }

    [Fact]
    public void A_jump_point_outside_the_grid_is_warned_and_never_followed()
    {
        var inside = new SceneJumpCell { index = 1, target_index = 200 };
        var outside = new SceneJumpCell { index = 2, target_index = 300 };
        grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [1] = inside, [2] = outside });
        var cells = Filled(256, GridCellType.Way);
        // A wall between the first rows and the rest: only the jump at cell 1 crosses it.
        for (var x = 0; x < 16; x++)
            cells[x + 16 * 3] = (byte)GridCellType.Obstacle;
        grid.LoadData(16, 16, GridText.Encode(cells), string.Empty);

        Assert.Equal(1, log.CountContaining("[GridFindWay] 1 jump points lie outside the 16 x 16 grid"));
        Assert.True(grid.FindWay(0, 0, 15, 15, false, false));
        Assert.True(inside.finded);
        Assert.False(outside.finded);
        grid.ClearJumpPointData();
        Assert.False(grid.FindWay(0, 0, 15, 15, false, false));
    }
}
