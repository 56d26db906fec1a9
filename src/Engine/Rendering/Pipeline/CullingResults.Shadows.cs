using System.Numerics;

namespace Engine.Rendering;

public partial struct CullingResults
{
    /// <summary>
    /// The bounds of the shadow casters of visible light <paramref name="lightIndex"/>: casters on the light's culling
    /// mask within its reach (the shadow distance for a directional light, its range otherwise). False when the light
    /// casts no shadows, the cull gathered no casters, or none is in reach.
    /// </summary>
    public readonly bool GetShadowCasterBounds(int lightIndex, out Bounds outBounds)
    {
        outBounds = default;
        var d = Data;
        if ((uint)lightIndex >= (uint)d.visibleLights.Length)
            return false;
        var light = d.visibleLights[lightIndex].light;
        if (!Object.IsAlive(light) || light.shadows == LightShadows.None)
            return false;
        var found = false;
        for (var i = 0; i < d.casterCount; i++)
        {
            var r = d.casters[i];
            if (!ShadowCulling.InReach(d, d.visibleLights[lightIndex], r))
                continue;
            var b = r.bounds;
            if (!found)
            {
                outBounds = b;
                found = true;
            }
            else
            {
                outBounds.Encapsulate(b);
            }
        }
        return found;
    }

    /// <summary>
    /// View and projection of cascade <paramref name="splitIndex"/> of <paramref name="splitCount"/> of a directional
    /// light: an orthographic view along the light that holds the cascade's slice of the camera frustum (split at the
    /// <paramref name="splitRatio"/> fractions of the shadow distance), snapped to whole texels of
    /// <paramref name="shadowResolution"/>; the split's culling sphere bounds the slice. False without a camera, for a
    /// light that is not directional, or for a split outside the count.
    /// </summary>
    public readonly bool ComputeDirectionalShadowMatricesAndCullingPrimitives(int activeLightIndex, int splitIndex, int splitCount,
        Vector3 splitRatio, int shadowResolution, float shadowNearPlaneOffset, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix,
        out ShadowSplitData shadowSplitData)
    {
        viewMatrix = Matrix4x4.Identity;
        projMatrix = Matrix4x4.Identity;
        shadowSplitData = default;
        var d = Data;
        if ((uint)activeLightIndex >= (uint)d.visibleLights.Length || d.camera is not { } camera || !Object.IsAlive(camera))
            return false;
        if (splitCount < 1 || splitCount > 4 || (uint)splitIndex >= (uint)splitCount || shadowResolution <= 0)
            return false;
        ref readonly var visible = ref d.visibleLights[activeLightIndex];
        if (visible.lightType != LightType.Directional)
            return false;

        var near = camera.nearClipPlane;
        var far = MathF.Min(camera.farClipPlane, d.parameters.shadowDistance > 0f ? d.parameters.shadowDistance : camera.farClipPlane);
        if (far <= near)
            return false;
        Span<float> fractions = [0f, splitRatio.X, splitRatio.Y, splitRatio.Z, 1f];
        var from = splitIndex == 0 ? 0f : Math.Clamp(fractions[splitIndex], 0f, 1f);
        var to = splitIndex == splitCount - 1 ? 1f : Math.Clamp(fractions[splitIndex + 1], 0f, 1f);
        var sliceNear = near + (far - near) * from;
        var sliceFar = near + (far - near) * MathF.Max(to, from);

        Span<Vector3> corners = stackalloc Vector3[8];
        SliceCorners(camera, sliceNear, sliceFar, corners);
        var center = Vector3.Zero;
        foreach (var c in corners)
            center += c;
        center /= 8f;
        var radius = 0f;
        foreach (var c in corners)
            radius = MathF.Max(radius, Vector3.Distance(c, center));
        // Rounding the radius up keeps the texel size fixed while the camera turns, so shadow edges do not crawl.
        radius = MathF.Ceiling(radius * 16f) / 16f;
        if (radius <= 0f)
            return false;

        ShadowMath.Axes(visible.localToWorldMatrix, out _, out var up, out var forward, out _);
        var lightView = ShadowMath.LookAlong(Vector3.Zero, forward, up);
        var texel = 2f * radius / shadowResolution;
        var inLight = Vector3.Transform(center, lightView);
        inLight.X = MathF.Floor(inLight.X / texel) * texel;
        inLight.Y = MathF.Floor(inLight.Y / texel) * texel;
        Matrix4x4.Invert(lightView, out var lightToWorld);
        var snapped = Vector3.Transform(inLight, lightToWorld);

        // Pull the eye back far enough that casters between the light and the slice are in front of the near plane.
        var back = radius;
        if (GetShadowCasterBounds(activeLightIndex, out var casters))
        {
            Span<Vector3> box = stackalloc Vector3[8];
            BoxCorners(casters, box);
            foreach (var c in box)
                back = MathF.Max(back, -Vector3.Dot(c - snapped, forward));
        }
        back += MathF.Max(0f, shadowNearPlaneOffset);
        var eye = snapped - forward * back;
        viewMatrix = ShadowMath.LookAlong(eye, forward, up);
        projMatrix = ShadowMath.Orthographic(radius, radius, 0f, back + radius);
        shadowSplitData.cullingSphere = new Vector4(center, radius);
        shadowSplitData.shadowCascadeBlendCullingFactor = 1f;
        return true;
    }

    /// <summary>
    /// View and projection of a spot light's shadow: a perspective view from the light along its axis with the spot
    /// angle as field of view, from its shadow near plane to its range. The split holds the frustum's six planes.
    /// </summary>
    public readonly bool ComputeSpotShadowMatricesAndCullingPrimitives(int activeLightIndex, out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix,
        out ShadowSplitData shadowSplitData)
    {
        viewMatrix = Matrix4x4.Identity;
        projMatrix = Matrix4x4.Identity;
        shadowSplitData = default;
        var d = Data;
        if ((uint)activeLightIndex >= (uint)d.visibleLights.Length)
            return false;
        ref readonly var visible = ref d.visibleLights[activeLightIndex];
        if (visible.lightType != LightType.Spot || visible.range <= 0f)
            return false;
        ShadowMath.Axes(visible.localToWorldMatrix, out _, out var up, out var forward, out var position);
        var near = MathF.Max(0.01f, Object.IsAlive(visible.light) ? visible.light.shadowNearPlane : 0.1f);
        near = MathF.Min(near, visible.range * 0.5f);
        viewMatrix = ShadowMath.LookAlong(position, forward, up);
        projMatrix = ShadowMath.Perspective(visible.spotAngle, 1f, near, visible.range);
        SetFrustum(ref shadowSplitData, viewMatrix * projMatrix);
        shadowSplitData.cullingSphere = new Vector4(position, visible.range);
        return true;
    }

    /// <summary>
    /// View and projection of one cube face of a point light's shadow: 90 degrees plus <paramref name="fovBias"/>, from
    /// the shadow near plane to the range. The split holds the face frustum's six planes. The view is in the cube-map
    /// convention: its up row (column-vector row 1, .NET column 2) is negated, a mirrored view as cube faces are stored;
    /// a caller drawing the face into a plain 2D tile negates that row back.
    /// </summary>
    public readonly bool ComputePointShadowMatricesAndCullingPrimitives(int activeLightIndex, CubemapFace cubemapFace, float fovBias,
        out Matrix4x4 viewMatrix, out Matrix4x4 projMatrix, out ShadowSplitData shadowSplitData)
    {
        viewMatrix = Matrix4x4.Identity;
        projMatrix = Matrix4x4.Identity;
        shadowSplitData = default;
        var d = Data;
        if ((uint)activeLightIndex >= (uint)d.visibleLights.Length || cubemapFace == CubemapFace.Unknown)
            return false;
        ref readonly var visible = ref d.visibleLights[activeLightIndex];
        if (visible.lightType != LightType.Point || visible.range <= 0f)
            return false;
        ShadowMath.Axes(visible.localToWorldMatrix, out _, out _, out _, out var position);
        ShadowMath.CubeFace(cubemapFace, out var forward, out var up);
        var near = MathF.Max(0.01f, Object.IsAlive(visible.light) ? visible.light.shadowNearPlane : 0.1f);
        near = MathF.Min(near, visible.range * 0.5f);
        viewMatrix = ShadowMath.LookAlong(position, forward, up);
        viewMatrix.M12 = -viewMatrix.M12;
        viewMatrix.M22 = -viewMatrix.M22;
        viewMatrix.M32 = -viewMatrix.M32;
        viewMatrix.M42 = -viewMatrix.M42;
        projMatrix = ShadowMath.Perspective(90f + fovBias, 1f, near, visible.range);
        SetFrustum(ref shadowSplitData, viewMatrix * projMatrix);
        shadowSplitData.cullingSphere = new Vector4(position, visible.range);
        return true;
    }

    private static void SetFrustum(ref ShadowSplitData split, in Matrix4x4 worldToClip)
    {
        Span<Plane> planes = stackalloc Plane[6];
        FrustumPlanes.Extract(worldToClip, planes);
        split.cullingPlaneCount = 6;
        for (var i = 0; i < 6; i++)
            split.SetCullingPlane(i, planes[i]);
    }

    private static void SliceCorners(Camera camera, float near, float far, Span<Vector3> corners)
    {
        var toWorld = camera.cameraToWorldMatrix;
        var aspect = camera.aspect > 0f ? camera.aspect : 1f;
        for (var i = 0; i < 2; i++)
        {
            var z = i == 0 ? near : far;
            float h = camera.orthographic ? camera.orthographicSize : z * MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
            var w = h * aspect;
            corners[i * 4 + 0] = Vector3.Transform(new Vector3(-w, -h, z), toWorld);
            corners[i * 4 + 1] = Vector3.Transform(new Vector3(w, -h, z), toWorld);
            corners[i * 4 + 2] = Vector3.Transform(new Vector3(-w, h, z), toWorld);
            corners[i * 4 + 3] = Vector3.Transform(new Vector3(w, h, z), toWorld);
        }
    }

    private static void BoxCorners(in Bounds b, Span<Vector3> corners)
    {
        var min = b.min;
        var max = b.max;
        for (var i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }
}
