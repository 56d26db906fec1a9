using System.Numerics;

namespace Engine.Rendering;

/// <summary>Which gathered shadow casters a light and a shadow split take.</summary>
internal static class ShadowCulling
{
    /// <summary>
    /// True when the caster is on the light's culling mask and within its reach: for a directional light within the
    /// shadow distance of the cull origin across the light's direction (casters up the light still shadow the view),
    /// for others within the range.
    /// </summary>
    public static bool InReach(CullingData data, in VisibleLight light, Renderer caster)
    {
        if (!Object.IsAlive(caster) || !Object.IsAlive(light.light))
            return false;
        if ((light.light.cullingMask & (1 << caster.gameObjectLayer)) == 0)
            return false;
        var b = caster.bounds;
        ShadowMath.Axes(light.localToWorldMatrix, out _, out _, out var forward, out var position);
        if (light.lightType == LightType.Directional)
        {
            var distance = data.parameters.shadowDistance;
            if (distance <= 0f)
                return false;
            var origin = data.parameters.origin;
            var offset = b.ClosestPoint(origin) - origin;
            var across = offset - forward * Vector3.Dot(offset, forward);
            return across.Length() <= distance + b.extents.Length();
        }
        return b.SqrDistance(position) <= light.range * light.range;
    }

    /// <summary>True when the caster's box can shadow inside the split (its planes, its sphere extended up the light).</summary>
    public static bool InSplit(in ShadowSplitData split, in VisibleLight light, in Bounds b)
    {
        if (split.cullingPlaneCount > 0)
        {
            Span<Plane> planes = stackalloc Plane[split.cullingPlaneCount];
            for (var i = 0; i < planes.Length; i++)
                planes[i] = split.GetCullingPlane(i);
            if (!FrustumPlanes.Intersects(planes, b))
                return false;
        }
        var sphere = split.cullingSphere;
        if (sphere.W <= 0f)
            return true;
        var center = new Vector3(sphere.X, sphere.Y, sphere.Z);
        if (light.lightType != LightType.Directional)
            return b.SqrDistance(center) <= sphere.W * sphere.W;
        ShadowMath.Axes(light.localToWorldMatrix, out _, out _, out var forward, out _);
        var offset = b.ClosestPoint(center) - center;
        var along = Vector3.Dot(offset, forward);
        var across = offset - forward * along;
        return across.LengthSquared() <= sphere.W * sphere.W && along <= sphere.W;
    }
}
