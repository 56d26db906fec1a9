using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// One detail kind of a detail layer: the instances of one source object (positions relative to the spawn origin,
/// Y rotations, scales, flags), spawned on the layer object, grouped into square density tiles and drawn by one
/// detail renderer. Main thread.
/// </summary>
[Serializable]
public sealed class TerrainDetailObj
{
    /// <summary>Where the downward ray casts of <see cref="GetHeightRayCast"/> start.</summary>
    public const float RayCastStartHeight = 10000f;

    private static readonly RaycastHit[] raycastHits = new RaycastHit[8];

    public GameObject? sourceObject;
    public Mesh? meshLod1;
    public Mesh? meshLod2;
    public List<Vector3> positions = [];
    public List<float> rotaionsOffsetY = [];
    public List<float> scales = [];
    public List<uint> flags = [];
    public bool needNormal;
    public Color bakeShadowColor = Color.white;

    [NonSerialized] public List<int> ownTileIndexList = [];
    [NonSerialized] public int[] ownTilesBornIndices = [];
    [NonSerialized] public Vector4[] ownTilesPositions = [];
    [NonSerialized] public int[] ownTilesCounters = [];
    [NonSerialized] public TerrainDetailRenderer? renderer;
    [NonSerialized] public Vector3 spwanOrignalPosWS;
    [NonSerialized] public List<Vector3> positionsWS = [];
    [NonSerialized] public Rect spawnRect;
    [NonSerialized] public int tileSize;
    [NonSerialized] public bool isDirty;
    [NonSerialized] public bool isInGPUTerrain;
    [NonSerialized] public SRPTerrainData? terrainData;
    [NonSerialized] private bool loggedListLengths;

    public List<Vector3> PositionsOS => positions;

    public int DetailisObjCount => positions.Count;

    public Vector3 SpwanOrignalPosWS => spwanOrignalPosWS;

    /// <summary>The instances' world positions, filled from the stored positions and the origin when empty.</summary>
    public List<Vector3> PositionsWS
    {
        get
        {
            if (positionsWS.Count == 0)
            {
                foreach (var p in positions)
                    positionsWS.Add(p + spwanOrignalPosWS);
            }
            return positionsWS;
        }
    }

    /// <summary>Places the object and gives it the renderer its count and the device call for; nothing when it has one.</summary>
    public void Spawn(Vector3 origin, Rect area, bool isInGPUTerrain, SRPTerrainData terrainData)
    {
        if (renderer is not null || SRPEngine.GetPipelineAsset() is not { } asset)
            return;
        this.terrainData = terrainData;
        if (Vector3.DistanceSquared(origin, spwanOrignalPosWS) >= 1e-10f || area != spawnRect)
        {
            spwanOrignalPosWS = origin;
            spawnRect = area;
            positionsWS.Clear();
            isDirty = true;
            renderer?.SetDirty();
        }
        this.isInGPUTerrain = isInGPUTerrain;
        renderer = ChooseRenderer(asset.terrainSetting?.detail ?? new DetailSetting());
        if (renderer is not null)
            Terrains.Instance.AddDrawPass(renderer);
    }

    /// <summary>
    /// GPU-culled above its threshold where the device can, instanced on the CPU above the instancing threshold,
    /// scene copies for the few, none for no instance. Outside play both thresholds are 0.
    /// </summary>
    private TerrainDetailRenderer? ChooseRenderer(DetailSetting detail)
    {
        var n = positions.Count;
        if (n == 0)
            return null;
        var playing = Application.isPlaying;
        var gpuThreshold = playing ? detail.gpuDrivenThresholdCount : 0;
        var instancingThreshold = playing ? detail.instaningThresoldCount : 0;
        if (SystemInfos.IsSupportGPUDriven() && detail.useGPUDriven && n >= gpuThreshold)
            return CreateGPUDrivenRenderer();
        if (SystemInfos.IsSupportsInstancing() && n > instancingThreshold)
            return new TerrainDetailRendererCPU(this, terrainData!);
        return new TerrainDetailMeshRendererCPU(this, terrainData!);
    }

    private TerrainDetailRenderer CreateGPUDrivenRenderer() => new TerrainDetailRendererGPU(this, terrainData!);

    public void DelSpawn()
    {
        spwanOrignalPosWS = Vector3.Zero;
        spawnRect = default;
        if (renderer is null)
            return;
        Terrains.Instance.RemoveDrawPass(renderer);
        renderer.Dispose();
        renderer = null;
    }

    public void SetDrity()
    {
        isDirty = true;
        renderer?.SetDirty();
    }

    public int GetOwnTileIndex(int index) => index >= 0 && index < ownTileIndexList.Count ? ownTileIndexList[index] : -1;

    public void GetOwnTiles(int tileSize, out int[] bornIndices, out Vector4[] tilesPositions, out int[] counters)
    {
        TryCalcDynamicGrid(tileSize);
        bornIndices = ownTilesBornIndices;
        tilesPositions = ownTilesPositions;
        counters = ownTilesCounters;
    }

    /// <summary>
    /// Groups the instances into tiles of <paramref name="tileSize"/> metres numbered in order of first appearance
    /// and reorders every per-instance list so each tile's instances are contiguous. Only when dirty or the size changed.
    /// </summary>
    public void TryCalcDynamicGrid(int tileSize)
    {
        if (!isDirty && tileSize == this.tileSize)
            return;
        this.tileSize = tileSize;
        isDirty = false;
        FitListLengths();
        // A size below 1 would divide by zero, and a row narrower than a tile would put every instance on key 0.
        var size = Math.Max(1, tileSize);
        var perRow = Math.Max(1, (int)MathF.Round(spawnRect.width, MidpointRounding.ToEven) / size);
        var rows = Math.Max(1, (int)MathF.Round(spawnRect.height, MidpointRounding.ToEven) / size);
        var keyToTile = new Dictionary<int, int>();
        var members = new List<List<int>>();
        var values = new List<Vector4>();
        var origin = spwanOrignalPosWS;
        for (var i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            // Clamped into the area, so an instance outside it cannot share a key with another row's tile.
            var column = Math.Clamp(FloorToInt(p.X) / size, 0, perRow - 1);
            var row = Math.Clamp(FloorToInt(p.Z) / size, 0, rows - 1);
            var key = column + perRow * row;
            if (!keyToTile.TryGetValue(key, out var t))
            {
                t = members.Count;
                keyToTile[key] = t;
                members.Add([]);
                values.Add(default);
            }
            members[t].Add(i);
            values[t] = new Vector4(origin.X + column * size + size / 2, origin.Y + p.Y, origin.Z + row * size + size / 2, members[t].Count);
        }
        var n = positions.Count;
        var newPositions = new List<Vector3>(n);
        var newRotations = new List<float>(n);
        var newScales = new List<float>(n);
        var newFlags = new List<uint>(n);
        var newWorld = new List<Vector3>(n);
        ownTileIndexList = new List<int>(n);
        ownTilesBornIndices = new int[members.Count];
        ownTilesCounters = new int[members.Count];
        ownTilesPositions = values.ToArray();
        for (var t = 0; t < members.Count; t++)
        {
            ownTilesBornIndices[t] = newPositions.Count;
            foreach (var i in members[t])
            {
                newPositions.Add(positions[i]);
                newRotations.Add(rotaionsOffsetY[i]);
                newScales.Add(scales[i]);
                newFlags.Add(flags[i]);
                newWorld.Add(positions[i] + origin);
                ownTileIndexList.Add(t);
            }
        }
        positions = newPositions;
        rotaionsOffsetY = newRotations;
        scales = newScales;
        flags = newFlags;
        positionsWS = newWorld;
    }

    /// <summary>Stored lists shorter than the positions get no rotation, unit scale and no flags; longer ones are cut.</summary>
    private void FitListLengths()
    {
        var n = positions.Count;
        if (rotaionsOffsetY.Count == n && scales.Count == n && flags.Count == n)
            return;
        if (!loggedListLengths)
        {
            Debug.LogWarning($"[TerrainDetailObj] {sourceObject?.name}: {n} positions but {rotaionsOffsetY.Count} rotations, {scales.Count} scales and {flags.Count} flags; missing entries get 0, 1 and 0, extra ones are dropped");
            loggedListLengths = true;
        }
        Fit(rotaionsOffsetY, n, 0f);
        Fit(scales, n, 1f);
        Fit(flags, n, 0u);
    }

    private static void Fit<T>(List<T> list, int n, T fill)
    {
        if (list.Count > n)
            list.RemoveRange(n, list.Count - n);
        while (list.Count < n)
            list.Add(fill);
    }

    private static int FloorToInt(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v), int.MinValue, int.MaxValue);

    /// <summary>On a heightmap terrain, a dirty object's stored heights settle on the heightmap.</summary>
    public void TryFixtoBackground()
    {
        if (!isInGPUTerrain || !isDirty || terrainData is null)
            return;
        for (var i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            positions[i] = new Vector3(p.X, terrainData.GetHeight(p.X, p.Z, true), p.Z);
        }
        positionsWS.Clear();
    }

    /// <summary>The highest collider hit straight down through (x, z), or negative infinity when the ray hits nothing.</summary>
    public static float GetHeightRayCast(float x, float z)
    {
        var count = Physics.RaycastNonAlloc(new Vector3(x, RayCastStartHeight, z), -Vector3.UnitY, raycastHits, float.PositiveInfinity, -1);
        var height = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
            height = MathF.Max(height, raycastHits[i].point.Y);
        return height;
    }

    /// <summary>
    /// The ground normal at a world position, from the ground one metre to the right and ahead: the heightmap on a
    /// terrain, ray casts elsewhere. Up where a ray finds no ground (the heights would give no number).
    /// </summary>
    public Vector3 GetNormal(Vector3 position)
    {
        float y, hR, hF;
        if (isInGPUTerrain && terrainData is not null)
        {
            var local = position - spwanOrignalPosWS;
            y = terrainData.GetHeight(local.X, local.Z, false);
            hR = terrainData.GetHeight(local.X + 1f, local.Z, false);
            hF = terrainData.GetHeight(local.X, local.Z + 1f, false);
        }
        else
        {
            y = position.Y;
            hR = GetHeightRayCast(position.X + 1f, position.Z);
            hF = GetHeightRayCast(position.X, position.Z + 1f);
            if (!float.IsFinite(hR) || !float.IsFinite(hF))
                return Vector3.UnitY;
        }
        var n = new Vector3(y - hR, 1f, y - hF);
        var length = n.Length();
        return length < 1e-5f || !float.IsFinite(length) ? Vector3.Zero : n / length;
    }
}
