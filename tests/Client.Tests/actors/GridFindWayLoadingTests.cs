/*
 * Checks how a walk grid is loaded from Base64 text holding LZMA data with one byte per cell. Good
 * loads are compared by cell kind and warning; bad ones must raise and leave size, cells, dynamic
 * blocks and jump points as they were. To see that, tests first prepare a 16 x 16 road grid with a
 * block and a jump point, try a load of another size and call the shared check. xUnit builds a new
 * instance for each case, so no grid is carried over between tests.
 */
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

    /// <summary>
    /// One byte per cell, in the form that the encoder takes.
    /// </summary>
    private static byte[] Filled(int count, GridCellType kind) => Enumerable.Repeat((byte)kind, count).ToArray();

    [Fact]
    public void A_grid_of_too_few_cells_leaves_the_rest_obstacle_and_one_of_too_many_is_cut_both_warned()
    {
        // Loads water first, so that cells kept by mistake from the old grid would read as water
        // and not as obstacle.
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Water)), string.Empty);
        grid.LoadData(16, 16, GridText.Encode(Filled(100, GridCellType.Way)), string.Empty);

        // Cells are numbered x + 16 * y. The last one supplied, 99, is (3, 6), and the first one
        // missing, 100, is (4, 6).
        Assert.Equal(GridCellType.Way, grid.GetCellType(99 % 16, 99 / 16));
        Assert.Equal(GridCellType.Obstacle, grid.GetCellType(100 % 16, 100 / 16));
        Assert.Equal(GridCellType.Obstacle, grid.GetCellType(15, 15));
        Assert.Equal(1, log.CountContaining("[GridFindWay] the walk grid has 100 cells for a 16 x 16 map of 256"));

        grid.LoadData(4, 4, GridText.Encode(Filled(1000, GridCellType.Road)), string.Empty);
        Assert.Equal(GridCellType.Road, grid.GetCellType(3, 3));
        // The warning names 17, one more than the map needs, and not the 1000 supplied: counting
        // stops once the text is known to be too long.
        Assert.Equal(1, log.CountContaining("[GridFindWay] the walk grid has 17 cells or more for a 4 x 4 map of 16"));
    }

    /// <summary>
    /// A null message means that only the start of the error is checked, since the rest depends on
    /// the cause. The word "damaged" is not loaded itself but replaced below by corrupted data.
    /// </summary>
    [Theory]
    [InlineData("AAAAAA==", "input .lzma is too short")]  // 4 bytes
    [InlineData("not base64!", null)]
    [InlineData("damaged", null)]
    public void A_bad_grid_text_raises_and_keeps_the_old_grid_its_blocks_and_jump_points(string text, string? message)
    {
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Road)), string.Empty);
        // The block and the jump point are there to show whether a failed load resets anything
        // beside the cells.
        grid.SetBlock(3, 3);
        var jump = new SceneJumpCell { index = 1, target_index = 2 };
        grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [1] = jump });
        if (text == "damaged")
        {
            var lzma = GridText.Lzma(Enumerable.Range(0, 256).Select(i => (byte)(i * 7 % 12)).ToArray());
            // Starts at byte 6 to leave the properties byte and the four bytes of dictionary size
            // intact. The damage falls on the size field and the compressed data.
            for (var i = 6; i < lzma.Length; i++)
                lzma[i] ^= 0x5A;
            text = Convert.ToBase64String(lzma);
        }

        // Asks for 8 x 8, so that a size taken over before the failure would show in the check.
        var error = Assert.Throws<InvalidDataException>(() => grid.LoadData(8, 8, text, string.Empty));

        if (message is null)
            Assert.StartsWith("[GridFindWay] the walk grid of the 8 x 8 map is damaged: ", error.Message, StringComparison.Ordinal);
        else
            Assert.Equal(message, error.Message);
        AssertOldGridKept(jump);
    }

    [Fact]
    public void Every_mutation_of_a_grid_text_loads_or_raises_one_error_type_and_keeps_the_old_grid()
    {
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Road)), string.Empty);
        grid.SetBlock(3, 3);
        var jump = new SceneJumpCell { index = 1, target_index = 2 };
        grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [1] = jump });
        var cells = Enumerable.Range(0, 64).Select(i => (byte)(i * 7 % 12)).ToArray();
        var lzma = GridText.Lzma(cells);
        // A fixed seed makes the 400 rounds repeatable.
        var random = new System.Random(85);
        var raised = 0;
        for (var n = 0; n < 400; n++)
        {
            // Each round damages a fresh copy, so errors do not pile up from one round to the
            // next.
            var mutated = (byte[])lzma.Clone();
            // Flips one to three single bits. Two flips can hit the same bit and cancel out, which
            // is one way for a load to pass.
            for (var flips = 1 + random.Next(3); flips > 0; flips--)
                mutated[random.Next(mutated.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                // Any exception type other than the one caught below fails the test.
                grid.LoadData(8, 8, Convert.ToBase64String(mutated), string.Empty);
            }
            catch (InvalidDataException e)
            {
                Assert.StartsWith("[GridFindWay] the walk grid of the 8 x 8 map is damaged: ", e.Message, StringComparison.Ordinal);
                raised++;
                // Nothing is rebuilt after a refused load, because the old grid has to be still
                // usable for the next round.
                continue;
            }
            // A load that passed replaced the grid; the next round starts from the 16 x 16 one again.
            grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Road)), string.Empty);
            grid.SetBlock(3, 3);
            grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [1] = jump });
        }

        // Makes sure that the error path was really taken at least once.
        Assert.True(raised > 0);
        AssertOldGridKept(jump);
    }

    [Fact]
    public void A_header_claiming_a_huge_dictionary_still_decodes_within_the_grid()
    {
        var cells = Enumerable.Range(0, 256).Select(i => (byte)(i % 5)).ToArray();
        var lzma = GridText.Lzma(cells);
        // In an .lzma header the dictionary size is the little-endian 32-bit number after the
        // properties byte. The claim of nearly 4 GiB must not stop a grid of 256 cells from
        // loading.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(lzma.AsSpan(1), uint.MaxValue);

        grid.LoadData(16, 16, Convert.ToBase64String(lzma), string.Empty);

        // The last cell being right shows that the data was decoded to its end.
        Assert.Equal((GridCellType)(255 % 5), grid.GetCellType(15, 15));
    }

    /// <summary>
    /// The first case has 1,024,000,000 cells and meets the bound in force; the second has 256 and
    /// a bound lowered to 100. A bound of 0 leaves the settings alone.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 1024, 0)]
    [InlineData(16, 16, 100)]
    public void A_grid_past_the_cell_bound_is_refused_before_anything_is_allocated(int width, int height, int bound)
    {
        // Has to be loaded before the bound is lowered, since this grid has 256 cells itself.
        grid.LoadData(16, 16, GridText.Encode(Filled(256, GridCellType.Road)), string.Empty);
        var jump = new SceneJumpCell { index = 1, target_index = 2 };
        grid.UseJumpPoints(new Dictionary<int, SceneJumpCell> { [1] = jump });
        grid.SetBlock(3, 3);
        if (bound > 0)
            GameRootSettings.Current = new GameRootSettings { MaxWalkGridCells = bound };
        try
        {
            var made = Assert.Throws<ArgumentOutOfRangeException>(() => new GridFindWay(width, height));
            // Widened to long before multiplying, so the expected count stays right for sizes
            // whose product passes the int range.
            Assert.Contains($"a {width} x {height} grid has {(long)width * height} cells, more than the", made.Message, StringComparison.Ordinal);
            Assert.Throws<ArgumentOutOfRangeException>(() => grid.LoadData(width, height, GridText.Encode(Filled(64, GridCellType.Way)), string.Empty));
        }
        finally
        {
            // The settings are static, so a lowered bound left in place would reach the tests that
            // run afterwards.
            GameRootSettings.ResetForTests();
        }
        AssertOldGridKept(jump);
    }

    /// <summary>
    /// Cell (2, 3) shows that the road is still there, and its neighbor (3, 3) is blocked only by
    /// SetBlock. The jump point must be the same instance, not an equal one.
    /// </summary>
    private void AssertOldGridKept(SceneJumpCell jump)
    {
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
        // Both numbers are cell numbers: 1 is (1, 0) and 200 is (8, 12), on either side of the
        // wall. The 300 below is past the last cell, 255.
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
        // The search marks the jump point it used, which tells the two apart.
        Assert.True(inside.finded);
        Assert.False(outside.finded);
        // With the jump points gone the wall has no crossing, so the same search fails. This shows
        // that the earlier path did depend on the jump.
        grid.ClearJumpPointData();
        Assert.False(grid.FindWay(0, 0, 15, 15, false, false));
    }
}
