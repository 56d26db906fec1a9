/*
 * Checks ReflectionProbe and its registry, the choice of reflection texture, and the limits on
 * Projector values. Each test adds components to new game objects under its own HeadlessHost and
 * reads the results back from the component or from ReflectionProbeRegistry. The default
 * reflection comes from the static RenderSettings, so that is reset before and after each test as
 * well.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Lighting;

[Collection("Engine")]
public sealed class ReflectionProbeTests : IDisposable
{
    private readonly HeadlessHost host;

    public ReflectionProbeTests()
    {
        host = new HeadlessHost();
        RenderSettings.ResetForTests();
    }

    public void Dispose()
    {
        RenderSettings.ResetForTests();
        host.Dispose();
    }

    /// <summary>
    /// Disabling a moves b into slot 0, and b's registryIndex must follow. After b is destroyed the
    /// registry is empty, and a can join again at slot 0.
    /// </summary>
    [Fact]
    public void Registry_follows_enabled_state()
    {
        var a = new GameObject("a").AddComponent<ReflectionProbe>();
        var b = new GameObject("b").AddComponent<ReflectionProbe>();
        Assert.Equal(2, ReflectionProbeRegistry.Count);

        a.enabled = false;
        Assert.Equal(1, ReflectionProbeRegistry.Count);
        Assert.Same(b, ReflectionProbeRegistry.Get(0));
        Assert.Equal(0, b.registryIndex);

        Object.DestroyImmediate(b.gameObject);
        Assert.Equal(0, ReflectionProbeRegistry.Count);
        a.enabled = true;
        Assert.Same(a, ReflectionProbeRegistry.Get(0));
    }

    /// <summary>
    /// The centre is (10,0,0) + (0,2,0) = (10,2,0). The rotation is there to prove it is ignored:
    /// turning the offset with the object would tilt it off the y axis. A negative size component
    /// counts as 0, so the box never turns inside out.
    /// </summary>
    [Fact]
    public void Bounds_sit_at_the_object_plus_centre_unrotated()
    {
        var probe = new GameObject("p").AddComponent<ReflectionProbe>();
        probe.transform.position = new Vector3(10, 0, 0);
        probe.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        probe.center = new Vector3(0, 2, 0);
        probe.size = new Vector3(2, 4, -6);

        Assert.Equal(new Vector3(10, 2, 0), probe.bounds.center);
        Assert.Equal(new Vector3(2, 4, 0), probe.bounds.size);
    }

    [Fact]
    public void Texture_follows_the_mode()
    {
        var probe = new GameObject("p").AddComponent<ReflectionProbe>();
        var baked = new Cubemap(4, TextureFormat.RGBA32, false);
        var custom = new Cubemap(4, TextureFormat.RGBA32, false);
        probe.bakedTexture = baked;
        probe.customBakedTexture = custom;

        // No mode has been set yet, so this also fixes Baked behaviour as the default.
        Assert.Same(baked, probe.texture);
        probe.mode = ReflectionProbeMode.Custom;
        Assert.Same(custom, probe.texture);
        probe.mode = ReflectionProbeMode.Realtime;
        // Realtime mode must not fall back to the baked or custom texture, although both are set.
        Assert.Null(probe.texture);

        Assert.Null(ReflectionProbe.defaultTexture);
        // A custom reflection is used as the default texture once the default mode is Custom as
        // well.
        RenderSettings.customReflection = custom;
        RenderSettings.defaultReflectionMode = DefaultReflectionMode.Custom;
        Assert.Same(custom, ReflectionProbe.defaultTexture);
    }

    [Fact]
    public void Projector_keeps_its_frustum_sensible()
    {
        var projector = new GameObject("p").AddComponent<Projector>();
        Assert.Equal(0.1f, projector.nearClipPlane);
        Assert.Equal(100f, projector.farClipPlane);
        Assert.Equal(60f, projector.fieldOfView);
        Assert.Equal(1f, projector.aspectRatio);
        Assert.Equal(10f, projector.orthographicSize);
        Assert.False(projector.orthographic);
        Assert.Null(projector.material);

        // Unusable values are corrected, not refused: 500 degrees becomes 179, a zero aspect ratio
        // becomes some positive number, and NaN leaves the near plane at 0.1. The exact smallest
        // aspect ratio is left open.
        projector.fieldOfView = 500f;
        projector.aspectRatio = 0f;
        projector.nearClipPlane = float.NaN;

        Assert.Equal(179f, projector.fieldOfView);
        Assert.True(projector.aspectRatio > 0f);
        Assert.Equal(0.1f, projector.nearClipPlane);
    }
}
