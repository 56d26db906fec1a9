using System.Numerics;
using Engine;

public partial class MoveableObject
{
    private static float planarShadowHeightNormaloffset = 0.12f;
    private static float planarShadowHeightoffset = 0.15f;
    private static float planarShadowMaterialThreshold = 0.05f;
    private static float planarShadowMaterialMainThreshold = 0.01f;
    private static float planarShadowNormalThreshold = 0.06f;

    private GameObject? m_FazhenObject;
    private float m_FazhenOffset = 0.15f;

    /// <summary>Distance of the two slope samples.</summary>
    public float SampleDistance = 1f;

    /// <summary>Feed the actor's planar shadow with its ground position and slope.</summary>
    public bool enableScenePlanarShadow;

    private bool fazhenOffsetApplyed;
    private int lastActorRenderCount;
    private Vector3 lastPlanarShadowPosition;
    private Vector3 normal = Vector3.UnitY;
    private bool isMainRole;
    private readonly List<ActorRender> actorRenders = new();

    /// <summary>The ground marker tilted to the slope; setting it applies its height again.</summary>
    public GameObject? FazhenObject
    {
        get => m_FazhenObject;
        set
        {
            m_FazhenObject = value;
            fazhenOffsetApplyed = false;
        }
    }

    /// <summary>The marker's local height; setting it applies it again.</summary>
    public float FazhenOffset
    {
        get => m_FazhenOffset;
        set
        {
            m_FazhenOffset = value;
            fazhenOffsetApplyed = false;
        }
    }

    /// <summary>The last sampled ground normal.</summary>
    public Vector3 Normal => normal;

    public bool IsMainRole => isMainRole;

    /// <summary>The planar shadow's plane lifts (other actors, main role) and refresh thresholds (vertical move, squared move, squared move for the slope).</summary>
    public static void SetScenePlanarShadowConfig(float heightNormaloffset, float heightoffset, float materialThreshold, float materialMainThreshold, float normalThreshold)
    {
        planarShadowHeightNormaloffset = heightNormaloffset;
        planarShadowHeightoffset = heightoffset;
        planarShadowMaterialThreshold = materialThreshold;
        planarShadowMaterialMainThreshold = materialMainThreshold;
        planarShadowNormalThreshold = normalThreshold;
    }

    /// <summary>After a move step: the slope from two walkable samples, the marker turned to it and lifted once.</summary>
    private void SlopeStep(Vector3 position)
    {
        var marker = m_FazhenObject is not null && IsAlive(m_FazhenObject) && m_FazhenObject.activeSelf ? m_FazhenObject : null;
        if (marker is null && !(enableScenePlanarShadow && isMainRole))
            return;
        if (Vector3.DistanceSquared(lastPlanarShadowPosition, position) < planarShadowNormalThreshold)
            return;
        var walkable = Bit(GameLayers.Walkable);
        var first = HeightOnMask(walkable, new Vector3(position.X - SampleDistance, position.Y, position.Z));
        var second = HeightOnMask(walkable, new Vector3(position.X, position.Y, position.Z - SampleDistance));
        if (!float.IsNegativeInfinity(first) && !float.IsNegativeInfinity(second))
        {
            // The ground's own height: the offsets lift the actor, not its slope.
            var y = position.Y - appliedOffset.Y;
            var dx = (y - first) / SampleDistance;
            var dz = (y - second) / SampleDistance;
            normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
            if (marker is not null)
                marker.transform.rotation = Quaternion.FromToRotation(Vector3.UnitY, normal);
        }
        if (marker is not null && !fazhenOffsetApplyed)
        {
            var local = marker.transform.localPosition;
            marker.transform.localPosition = new Vector3(local.X, m_FazhenOffset, local.Z);
            fazhenOffsetApplyed = true;
        }
    }

    /// <summary>Every frame on ground: the actor's renderers get the shadow plane once it moved past the thresholds.</summary>
    private void PlanarShadowStep(Vector3 position)
    {
        if (!enableScenePlanarShadow)
            return;
        GetComponentsInChildren(false, actorRenders);
        var count = 0;
        for (var i = 0; i < actorRenders.Count; i++)
        {
            if (actorRenders[i].isActiveAndEnabled)
                count++;
        }
        var sameCount = count == lastActorRenderCount;
        if (isMainRole)
        {
            if (Vector3.DistanceSquared(position, lastPlanarShadowPosition) < planarShadowMaterialMainThreshold && sameCount)
                return;
        }
        else if (MathF.Abs(position.Y - lastPlanarShadowPosition.Y) < planarShadowMaterialThreshold && sameCount)
            return;
        lastPlanarShadowPosition = position;
        lastActorRenderCount = count;
        var lifted = position + new Vector3(0f, isMainRole ? planarShadowHeightoffset : planarShadowHeightNormaloffset, 0f);
        for (var i = 0; i < actorRenders.Count; i++)
        {
            if (actorRenders[i].isActiveAndEnabled)
                actorRenders[i].SetScenePlanarShadow(true, lifted, normal);
        }
    }
}
