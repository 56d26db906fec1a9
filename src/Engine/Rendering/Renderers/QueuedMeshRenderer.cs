using System.Numerics;

namespace Engine;

/// <summary>
/// One mesh queued with <see cref="Graphics.DrawMesh(Mesh, Matrix4x4, Material, int, Camera?, int, MaterialPropertyBlock?, bool, bool, bool)"/>:
/// a renderer without an object, listed in the renderer registry for the frame it was queued in, so it culls, sorts and
/// draws with that frame's renderers. Pooled by <see cref="QueuedDraws"/>. Main thread.
/// </summary>
internal sealed class QueuedMeshRenderer : Renderer
{
    private Mesh? mesh;
    private Matrix4x4 matrix;
    private int layer;
    private int firstSubMesh;
    private Camera? onlyCamera;
    private bool hasBlock;

    public QueuedMeshRenderer() => reflectionProbeUsage = ReflectionProbeUsage.Off;

    internal override Mesh? DrawMesh => mesh;

    internal override Matrix4x4 DrawMatrix => matrix;

    internal override int gameObjectLayer => layer;

    internal override int FirstSubMesh => firstSubMesh;

    internal override bool IsVisibleTo(Camera camera) => onlyCamera is null || ReferenceEquals(onlyCamera, camera);

    internal void Set(Mesh drawn, in Matrix4x4 toWorld, Material material, int drawLayer, Camera? camera, int subMeshIndex,
        MaterialPropertyBlock? properties, bool castShadows, bool receive, bool useLightProbes)
    {
        mesh = drawn;
        matrix = toWorld;
        layer = drawLayer;
        onlyCamera = camera;
        firstSubMesh = Math.Max(0, subMeshIndex);
        // Setters mark the cull slot dirty; only what differs from the entry's last use is set (the bounds always are).
        if (!ReferenceEquals(sharedMaterial, material))
            sharedMaterial = material;
        if (properties is not null || hasBlock)
            SetPropertyBlock(properties);
        hasBlock = properties is not null;
        var casting = castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off;
        if (shadowCastingMode != casting)
            shadowCastingMode = casting;
        if (receiveShadows != receive)
            receiveShadows = receive;
        var probes = useLightProbes ? LightProbeUsage.BlendProbes : LightProbeUsage.Off;
        if (lightProbeUsage != probes)
            lightProbeUsage = probes;
        bounds = TransformBounds(drawn.bounds, toWorld);
    }

    /// <summary>Drops what the entry holds, so a pooled entry keeps no mesh, material or camera alive.</summary>
    internal void Forget()
    {
        mesh = null;
        bounds = default;
        onlyCamera = null;
        sharedMaterial = null;
        if (hasBlock)
            SetPropertyBlock(null);
        hasBlock = false;
    }
}
