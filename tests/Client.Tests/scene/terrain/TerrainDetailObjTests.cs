/*
 * Checks how a detail object sorts its instances into density tiles, which renderer it gets, what
 * despawning releases, and where its heights and normals come from. The tile tests build an object
 * with Placed, without spawning it, and call the grid code directly. Building the grid reorders
 * the instance lists, so these tests look positions up afterwards instead of trusting their old
 * indices. The renderer tests go through a spawned terrain and stepped frames, because the
 * renderer appears only once a frame has run. The last two tests cover the two sources of ground
 * height, a heightmap and rays against colliders.
 */
using System.Numerics;
using Engine;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>Density tiles, the renderer choice, spawning and ground normals of detail objects.</summary>
[Collection("Engine")]
public sealed class TerrainDetailObjTests : IDisposable
{
    private readonly DetailScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Builds an object whose rotation, scale and flag values encode each instance's starting index
    /// (i * 10, 1 + i and i), so a list that was not reordered with the others shows up. Positions
    /// are relative to origin, while spawnRect is in world space.
    /// </summary>
    private static TerrainDetailObj Placed(Vector3 origin, float width, params Vector3[] positions) => new()
    {
        positions = [.. positions],
        rotaionsOffsetY = [.. positions.Select((_, i) => (float)i * 10f)],
        scales = [.. positions.Select((_, i) => 1f + i)],
        flags = [.. positions.Select((_, i) => (uint)i)],
        spwanOrignalPosWS = origin,
        spawnRect = new Rect(origin.X, origin.Z, width, width),
        isDirty = true,
    };

    [Fact]
    public void TilesGroupInstancesInOrderOfFirstAppearanceAndReorderEveryList()
    {
        var origin = new Vector3(10f, 5f, 20f);
        var obj = Placed(origin, 100.4f, new(1, 0, 1), new(5, 0, 1), new(2, 0.5f, 3));
        obj.GetOwnTiles(4, out var born, out var tiles, out var counters);
        // With tiles of 4, the first and third instances share a tile and the second lies in the
        // next column. Grouping moves the third ahead of the second, so the tiles start at indices
        // 0 and 2.
        Assert.Equal([0, 2], born);
        Assert.Equal([0, 0], counters);
        // A tile holds its world centre in X and Z, a height taken from its instances in Y, and
        // its instance count in W.
        Assert.Equal(new Vector4(origin.X + 2, origin.Y + 0.5f, origin.Z + 2, 2), tiles[0]);
        Assert.Equal(new Vector4(origin.X + 6, origin.Y, origin.Z + 2, 1), tiles[1]);
        Assert.Equal([new(1, 0, 1), new(2, 0.5f, 3), new(5, 0, 1)], obj.positions);
        Assert.Equal([0f, 20f, 10f], obj.rotaionsOffsetY);
        Assert.Equal([1f, 3f, 2f], obj.scales);
        Assert.Equal([0u, 2u, 1u], obj.flags);
        Assert.Equal([0, 0, 1], obj.ownTileIndexList);
        Assert.Equal(obj.positions.Select(p => p + origin), obj.PositionsWS);
        // Three instances have indices 0 to 2, so 3 is out of range and gives -1 instead of
        // throwing.
        Assert.Equal(-1, obj.GetOwnTileIndex(3));
        // Built: the same size again changes nothing.
        obj.positions.Add(new Vector3(50, 0, 50));
        obj.TryCalcDynamicGrid(4);
        Assert.Equal(2, obj.ownTilesPositions.Length);
    }

    [Theory]
    // x = -1 truncates to column 0 like x = 1.
    [InlineData(-1f, 1f, true)]
    // Beyond the area's width: clamped into the last column of row 0, not row 1's first tile.
    [InlineData(101f, 1f, false)]
    public void InstancesOutsideTheAreaAreClampedIntoItsTiles(float x, float z, bool sharesFirstTile)
    {
        // A width of 100 with tiles of 4 gives columns 0 to 24. For x = 101 the division gives
        // column 25, which in a flat row-by-row index would be the first tile of row 1, where the
        // second point lies.
        var obj = Placed(Vector3.Zero, 100f, new(1, 0, 1), new(1, 0, 5), new(x, 0, z));
        obj.TryCalcDynamicGrid(4);
        var tileOfPoint = obj.ownTileIndexList[obj.positions.IndexOf(new Vector3(x, 0, z))];
        var tileOfRow1 = obj.ownTileIndexList[obj.positions.IndexOf(new Vector3(1, 0, 5))];
        Assert.Equal(sharesFirstTile, tileOfPoint == 0);
        Assert.NotEqual(tileOfRow1, tileOfPoint);
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(8, 3f)]
    public void ATileSizeBelowOneOrAnAreaNarrowerThanATileStillGivesDistinctRows(int tileSize, float width)
    {
        // A tile size of 0 would divide by zero, and a width of 3 with tiles of 8 would give zero
        // columns, folding all rows onto one index. The two points lie 19.5 m apart in Z, so they
        // have to land in different tiles.
        var obj = Placed(Vector3.Zero, width, new(0.5f, 0, 0.5f), new(0.5f, 0, 20f));
        obj.spawnRect.height = 100f;
        obj.TryCalcDynamicGrid(tileSize);
        Assert.Equal(2, obj.ownTilesPositions.Length);
        Assert.All(obj.ownTilesPositions, t => Assert.True(float.IsFinite(t.X)));
    }

    [Fact]
    public void ShortListsArePaddedAndLongOnesCutOnceWithOneWarning()
    {
        var obj = Placed(Vector3.Zero, 100f, new(1, 0, 1), new(9, 0, 1), new(17, 0, 1));
        obj.rotaionsOffsetY = [45f];
        obj.scales = [2f, 3f, 4f, 5f];
        obj.flags = [];
        // The positions decide the length: missing rotations and flags are filled with 0, and the
        // fourth scale is dropped. The points lie in separate tiles in ascending order, so
        // grouping leaves their order alone.
        obj.TryCalcDynamicGrid(4);
        Assert.Equal([45f, 0f, 0f], obj.rotaionsOffsetY);
        Assert.Equal([2f, 3f, 4f], obj.scales);
        Assert.Equal([0u, 0u, 0u], obj.flags);
        // Breaks the lengths a second time and forces a rebuild, to show that the warning is given
        // once per object and not once per repair.
        obj.flags = [];
        obj.SetDrity();
        obj.TryCalcDynamicGrid(4);
        Assert.Single(scene.log.Lines, l => l.Message.StartsWith("[TerrainDetailObj]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(32, typeof(TerrainDetailMeshRendererCPU))]
    [InlineData(33, typeof(TerrainDetailRendererCPU))]
    public void WhilePlayingWithoutGpuSupportTheCountPicksTheRenderer(int count, Type? expected)
    {
        SystemInfos.SetIsSimulator(true);
        Assert.True(Application.isPlaying);
        // The threshold is inclusive: 32 instances still become scene copies, 33 go to the
        // instanced renderer, and 0 create neither a renderer nor a draw pass.
        scene.setting.detail.instaningThresoldCount = 32;
        var (_, detail) = scene.Terrain(DetailScene.Grid(count, 8, 1f, 10f, 10f));
        scene.host.Step();
        Assert.Equal(expected, detail.renderer?.GetType());
        Assert.Equal(expected is null ? 0 : 1, Terrains.Instance.DrawPasses.Count);
    }

    [Fact]
    public void DespawningUnregistersAndDisposesTheRendererAndARespawnRebuildsTheGrid()
    {
        var (terrain, detail) = scene.Terrain(DetailScene.Grid(100, 10, 1f, 10f, 10f));
        scene.host.Step(3);
        // The renderer and the cullings are kept in locals because disabling the terrain clears
        // detail.renderer, and their disposed state is checked after that.
        var renderer = Assert.IsType<TerrainDetailRendererCPU>(detail.renderer);
        Assert.True(detail.tileSize > 0);
        var cullings = terrain.terrainData!.terrainDetailCullings;
        Assert.Single(cullings.cullingGroups, g => g.isValid);
        terrain.enabled = false;
        Assert.Null(detail.renderer);
        Assert.True(renderer.hasDiposed);
        Assert.Empty(Terrains.Instance.DrawPasses);
        Assert.True(cullings.isDisposed);
        terrain.enabled = true;
        Assert.True(detail.isDirty);
        scene.host.Step(2);
        Assert.False(detail.isDirty);
        Assert.NotSame(renderer, detail.renderer);
    }

    [Fact]
    public void HeightsSettleOnTheHeightmapAndNormalsFollowItsSlope()
    {
        var data = ScriptableObject.CreateInstance<SRPTerrainData>();
        data.terrainSize = new Vector3(32f, 32f, 32f);
        const int r = 33;
        // Rises 1 m per metre along x (normalised heights: x / 32 of the 32 m range).
        data.heightmap.SetHeights([.. Enumerable.Range(0, r * r).Select(i => i % r / 32f)], r);
        var obj = Placed(new Vector3(100f, 0f, 0f), 32f, new Vector3(4, 99, 4));
        obj.isInGPUTerrain = true;
        obj.terrainData = data;
        // Replaces the starting height of 99 with the ground height: local x = 4 lies 4 m up the
        // slope. The object stands at x = 100, so the lookup has to take the terrain's origin into
        // account.
        obj.TryFixtoBackground();
        Assert.Equal(4f, obj.positions[0].Y, 0.2f);
        var n = obj.GetNormal(obj.PositionsWS[0]);
        Assert.Equal(Vector3.Normalize(new Vector3(-1f, 1f, 0f)).X, n.X, 0.05f);
        Assert.Equal(0f, n.Z, 0.05f);
        Engine.Object.DestroyImmediate(data);
    }

    [Fact]
    public void OnAMeshLayerRaysFindTheHighestColliderAndNoGroundGivesUp()
    {
        var rock = scene.Add(new GameObject("Rock"));
        rock.transform.position = new Vector3(0f, 2f, 0f);
        rock.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 4f);
        var low = scene.Add(new GameObject("Floor"));
        low.AddComponent<BoxCollider>().size = new Vector3(10f, 0.2f, 10f);
        // The rock is centred at y = 2 and 4 m high, so its top is at 4, above the floor's top at
        // 0.1. Where no collider is hit, the height is negative infinity, which GetNormal has to
        // turn into a plain up vector.
        Assert.Equal(4f, TerrainDetailObj.GetHeightRayCast(0.5f, 0.5f), 3);
        Assert.Equal(float.NegativeInfinity, TerrainDetailObj.GetHeightRayCast(500f, 500f));
        var obj = new TerrainDetailObj();
        Assert.Equal(Vector3.UnitY, obj.GetNormal(new Vector3(0.5f, 4f, 0.5f)));
        // The edge of the rock: ground one metre to the right is the floor, far lower.
        var edge = obj.GetNormal(new Vector3(1.5f, 4f, 0f));
        // The ground falls from 4 to 0.1 within one metre, which gives X = 3.9 / sqrt(1 + 3.9²),
        // about 0.97. A slope averaged over both sides would give about 0.89 and miss the limit.
        Assert.True(edge.X > 0.9f, $"{edge}");
        Assert.Equal(Vector3.UnitY, obj.GetNormal(new Vector3(500f, 0f, 500f)));
    }
}
