using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Actors.Movement;

/// <summary>
/// A headless world for movers: the sample's layer names, box colliders laid out as ground, buildings and water,
/// 1/60 s frames over the engine's 0.02 s fixed step, and a driver that steps the physics through
/// <see cref="PhysicsMgr"/> on each fixed step as the sample's scripts do.
/// </summary>
internal sealed class MoverWorld : IDisposable
{
    public readonly HeadlessHost host = new();
    private readonly EngineLogRecorder log = new();

    public MoverWorld()
    {
        GameLayers.NameToLayer = name => name switch
        {
            "Water" => 4,
            "Walkable" => 8,
            "Clickable" => 10,
            "MainRole" => 11,
            "Role" => 12,
            "BigBuilding" => 14,
            "SmallBuilding" => 15,
            _ => LayerMask.NameToLayer(name),
        };
        GameLayers.ForgetCachedIndices();
        MoveableObject.OnGameStop();
        PhysicsMgr.Instance.OnGameStop();
        PhysicsMgr.Instance.OnGameStartup();
        PhysicsMgr.Instance.IncSimulatePhysicsObjectCount();
        driver = new GameObject("Physics Driver").AddComponent<PhysicsDriver>();
    }

    private readonly PhysicsDriver driver;

    /// <summary>Fixed steps so far.</summary>
    public int FixedSteps => driver.Steps;

    public EngineLogRecorder Log => log;

    public void Dispose()
    {
        MoveableObject.OnGameStop();
        PhysicsMgr.Instance.OnGameStop();
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        GameLayers.ForgetCachedIndices();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>A box on a layer whose top is at <paramref name="top"/>, spanning x and z from min to max, 1 deep.</summary>
    public BoxCollider Box(int layer, float top, float minX, float maxX, float minZ = -50f, float maxZ = 50f, float depth = 1f)
    {
        var go = new GameObject($"box {layer} {top}") { layer = layer };
        go.transform.position = new Vector3((minX + maxX) / 2f, top - depth / 2f, (minZ + maxZ) / 2f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(maxX - minX, depth, maxZ - minZ);
        return box;
    }

    public BoxCollider Ground(float top, float minX = -50f, float maxX = 50f) => Box(GameLayers.Walkable, top, minX, maxX);

    /// <summary>An actor on layer Role with a capsule (its first collider) from its feet up 2 units, and its mover.</summary>
    public MoveableObject Mover(Vector3 at, string name = "actor")
    {
        var go = new GameObject(name) { layer = GameLayers.Role };
        go.transform.position = at;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.radius = 0.3f;
        capsule.height = 2f;
        return go.AddComponent<MoveableObject>();
    }

    /// <summary>Vertical and forward speed curves as a leap asset (a curve left null is off).</summary>
    public static ActorQingGongObject Leap(AnimationCurve? vertical, AnimationCurve? horizon)
    {
        var leap = ScriptableObject.CreateInstance<ActorQingGongObject>();
        leap.verticalCurve = vertical;
        leap.enableVerticalCurve = vertical is not null;
        leap.horizonCurve = horizon;
        leap.enableHorizonCurve = horizon is not null;
        return leap;
    }

    public void Frames(int count) => host.Step(count);

    /// <summary>Frames until the condition holds, at most <paramref name="limit"/>; the frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int limit)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition())
                return i;
            host.Step();
        }
        Assert.Fail($"not within {limit} frames");
        return limit;
    }

    /// <summary>Steps the physics each fixed step, as world.lua does from its fixed-step beat; counts the steps.</summary>
    internal sealed class PhysicsDriver : MonoBehaviour
    {
        public int Steps;

        protected override void FixedUpdate()
        {
            Steps++;
            PhysicsMgr.Instance.FixedUpdate();
        }
    }
}
