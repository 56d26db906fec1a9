using System.Numerics;
using Engine;

public partial class MoveableObject
{
    private const float RayHeight = 10000f;

    /// <summary>The highest ground on one layer below the point (below the own position when the point is zero); minus infinity when none.</summary>
    public float Height(int layer, Vector3 position) => HeightOnMask(Bit(layer), position);

    /// <summary>The topmost hit of a ray from 10,000 above the point straight down (the first 8 hits count).</summary>
    private float HeightOnMask(int mask, Vector3 point)
    {
        if (point.LengthSquared() < 1e-10f)
            point = transform.position;
        var count = Physics.RaycastNonAlloc(new Vector3(point.X, point.Y + RayHeight, point.Z), -Vector3.UnitY, hits, float.PositiveInfinity, mask);
        var best = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
            best = MathF.Max(best, hits[i].point.Y);
        return best;
    }

    private static int BuildingMask => Bit(GameLayers.BigBuilding) | Bit(GameLayers.SmallBuilding);

    /// <summary>The ground a leaping-enabled actor stands on: the higher of walkable and building ground, or in a tunnel the one nearer its height.</summary>
    private float NearestHeight(Vector3 point, float currentHeight)
    {
        var walk = HeightOnMask(Bit(GameLayers.Walkable), point);
        if (float.IsNegativeInfinity(walk))
            walk = currentHeight;
        var building = HeightOnMask(BuildingMask, point);
        if (float.IsNegativeInfinity(building))
            building = walk;
        if (!(enableQingGong && ActorQingGong.IsTunnelArea(point)))
            return MathF.Max(walk, building);
        return MathF.Abs(walk - currentHeight) < MathF.Abs(building - currentHeight) ? walk : building;
    }

    /// <summary>The point put on the ground (and on deep enough water); its own height when no ground is found.</summary>
    private Vector3 Snap(Vector3 point)
    {
        float ground;
        if (enableQingGong)
            ground = NearestHeight(point, BasePosition.Y);
        else
            ground = HeightOnMask(Bit(GameLayers.Walkable) | (checkBuilding ? BuildingMask : 0), point);
        if (checkWater)
        {
            var water = HeightOnMask(Bit(GameLayers.Water), point);
            // No ground: always in water; no water: never (the difference is NaN or minus infinity).
            var inWater = waterHeight < water - ground;
            if (inWater)
                ground = water;
            if (inWater != isInWater)
            {
                isInWater = inWater;
                enterWaterCallBack?.Invoke(inWater);
            }
        }
        return float.IsNegativeInfinity(ground) ? point : new Vector3(point.X, ground, point.Z);
    }

    /// <summary>Where the actor stands without the offsets the last placement added.</summary>
    private Vector3 BasePosition => transform.position - appliedOffset;

    /// <summary>Shows the actor at a snapped point plus both offsets, and remembers what was added.</summary>
    private void Place(Vector3 ground)
    {
        appliedOffset = offset + fly_offset;
        transform.position = ground + appliedOffset;
    }

    private void ReSnap() => Place(Snap(BasePosition));

    /// <summary>Only while on ground: places the actor at the point, snapped.</summary>
    public void SetPosition(Vector3 position)
    {
        if (!isOnGround)
            return;
        if (!IsFinite(position))
        {
            logger.LogWarning(this, $"SetPosition ignored a point that is not a number: {position}");
            return;
        }
        Place(Snap(position));
    }

    public void SetPosition(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    /// <summary>Stores the offset added to every snapped position; re-snaps while on ground.</summary>
    public void SetOffset(Vector3 offset)
    {
        this.offset = offset;
        if (isOnGround)
            ReSnap();
    }

    /// <summary>Stores the second offset (fly mode sets it) and re-snaps.</summary>
    public void SetFlyOffset(Vector3 fly_offset)
    {
        this.fly_offset = fly_offset;
        ReSnap();
    }

    public Vector3 Offset => offset;

    public Vector3 FlyOffset => fly_offset;

    /// <summary>
    /// The fly-height step: while flying with a positive fly height over walkable ground, the fly height rises to at
    /// least the ground plus <see cref="MinFlyHeight"/> (it never falls by itself) and the fly offset lifts the actor to it.
    /// </summary>
    public void OnPreSyncTransform()
    {
        if (!isFly || !(flyHeight > 0f))
            return;
        var ground = Height(GameLayers.Walkable, Vector3.Zero);
        if (float.IsNegativeInfinity(ground))
            return;
        flyHeight = MathF.Max(flyHeight, ground + min_fly_height);
        var lift = new Vector3(0f, flyHeight - ground, 0f);
        if (lift != fly_offset)
            SetFlyOffset(lift);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
