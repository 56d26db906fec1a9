using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Scene-wide physics: ray, sphere-sweep and overlap queries against the colliders in the world, and the simulation
/// step of the bodies. Queries that take a buffer write the nearest results first and allocate nothing. Bad input (a
/// zero or non-finite direction, a negative radius, NaN) finds nothing and is logged once. Main thread.
/// </summary>
public static partial class Physics
{
    /// <summary>Layer 2, "Ignore Raycast", as a mask.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    private static readonly RaycastHit[] single = new RaycastHit[1];
    // The current runtime's settings: each runtime starts from the defaults.
    private static PhysicsState S => EngineState.Current.Physics;

    private static ref bool warnedBadQuery => ref S.warnedBadQuery;

    /// <summary>The pull on bodies with <see cref="Rigidbody.useGravity"/>, in units per second squared.</summary>
    public static Vector3 gravity
    {
        get => S.gravity;
        set => S.gravity = value;
    }

    /// <summary>True: the engine simulates once per fixed step. False: the game calls <see cref="Simulate"/> itself.</summary>
    public static bool autoSimulation
    {
        get => S.autoSimulation;
        set => S.autoSimulation = value;
    }

    /// <summary>True: a query first takes the poses of the colliders that moved. False: queries see the poses of the last <see cref="Simulate"/> or <see cref="SyncTransforms"/>.</summary>
    public static bool autoSyncTransforms
    {
        get => S.autoSyncTransforms;
        set => S.autoSyncTransforms = value;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public static bool queriesHitTriggers
    {
        get => S.queriesHitTriggers;
        set => S.queriesHitTriggers = value;
    }

    /// <summary>Whether rays hit the back faces of mesh and height field triangles.</summary>
    public static bool queriesHitBackfaces
    {
        get => S.queriesHitBackfaces;
        set => S.queriesHitBackfaces = value;
    }

    /// <summary>Contacts slower than this along their normal do not bounce.</summary>
    public static float bounceThreshold
    {
        get => S.bounceThreshold;
        set => S.bounceThreshold = value;
    }

    internal static Vector3 DefaultGravity => new(0f, -9.81f, 0f);

    // The overloads with a hit come before their twins without: a script call that fits both gets the hit as well.

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> (which may be infinite).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var buffer = single;
        if (RaycastInto(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ref buffer, false) == 0)
            return false;
        hitInfo = buffer[0];
        buffer[0] = default;
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest hits along the ray written into <paramref name="results"/>, nearest first; when there are more hits
    /// than room, the nearest are kept. Returns how many were written. One hit per collider.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <inheritdoc cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return RaycastInto(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ref results, false);
    }

    /// <summary>Every hit along the ray, nearest first, in a new array (for scripts; game code uses <see cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new RaycastHit[4];
        var count = RaycastInto(origin, direction, maxDistance, layerMask, queryTriggerInteraction, ref buffer, true);
        if (count != buffer.Length)
            Array.Resize(ref buffer, count);
        return buffer;
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> swept from <paramref name="origin"/> along <paramref name="direction"/>: the
    /// first collider it touches, with the distance the sphere's centre travelled. A collider the sphere starts in is
    /// hit at distance 0 with the normal facing back along the sweep.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!(radius >= 0f) || !float.IsFinite(radius))
        {
            WarnBadQuery($"radius {radius}");
            return false;
        }
        if (!PrepareQuery(origin, ref direction, maxDistance))
            return false;
        if (!PhysicsWorld.Sweep(origin, direction, radius, maxDistance, Filter(layerMask, queryTriggerInteraction), out var result))
            return false;
        var normal = result.StartedInside ? -direction : result.Normal;
        hitInfo = new RaycastHit(result.Collider!, result.Point, normal, result.Distance, -1);
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>True when a sphere at <paramref name="position"/> overlaps any collider.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapInto(position, radius, null, layerMask, queryTriggerInteraction) > 0;

    /// <summary>The colliders a sphere overlaps written into <paramref name="results"/> (in no order, up to its length); returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return results.Length == 0 ? 0 : OverlapInto(position, radius, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>The colliders a sphere overlaps, in a new array (for scripts).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[Math.Max(PhysicsWorld.ColliderCount, 1)];
        var count = OverlapInto(position, radius, buffer, layerMask, queryTriggerInteraction);
        Array.Resize(ref buffer, count);
        return buffer;
    }

    /// <summary>Takes the poses of every collider and body whose transform moved.</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync(all: true);

    /// <summary>Advances the bodies by <paramref name="step"/> seconds (poses are synced first). A step that is not a positive number does nothing.</summary>
    public static void Simulate(float step)
    {
        if (!(step > 0f) || !float.IsFinite(step))
        {
            WarnBadQuery($"simulation step {step}");
            return;
        }
        PhysicsWorld.Simulate(step);
    }

    /// <summary>False (logged once) for a direction or distance a query cannot use.</summary>
    internal static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!ShapeMath.IsFinite(origin) || !ShapeMath.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance))
        {
            WarnBadQuery($"ray from {origin} along {direction}, distance {maxDistance}");
            return false;
        }
        return maxDistance >= 0f;
    }

    private static int RaycastInto(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers,
        ref RaycastHit[] results, bool grow)
    {
        if (!PrepareQuery(origin, ref direction, maxDistance))
            return 0;
        return PhysicsWorld.Raycast(origin, direction, maxDistance, Filter(layerMask, triggers), ref results, grow);
    }

    private static int OverlapInto(Vector3 position, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!ShapeMath.IsFinite(position) || !(radius >= 0f) || !float.IsFinite(radius))
        {
            WarnBadQuery($"sphere at {position}, radius {radius}");
            return 0;
        }
        PhysicsWorld.Sync(autoSyncTransforms);
        return PhysicsWorld.Overlap(position, radius, Filter(layerMask, triggers), results);
    }

    private static bool PrepareQuery(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!CheckRay(origin, direction, maxDistance))
            return false;
        direction = Vector3.Normalize(direction);
        PhysicsWorld.Sync(autoSyncTransforms);
        return true;
    }

    private static PhysicsWorld.QueryFilter Filter(int layerMask, QueryTriggerInteraction triggers) =>
        new(layerMask, triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers), null);

    private static void WarnBadQuery(string what)
    {
        if (warnedBadQuery)
            return;
        warnedBadQuery = true;
        Debug.LogWarning($"[Physics] Ignored a query with {what}: it finds nothing.");
    }
}
