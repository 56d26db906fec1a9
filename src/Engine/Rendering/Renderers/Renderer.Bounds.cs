using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public abstract partial class Renderer
{
    private Bounds worldBounds;
    private Bounds customLocalBounds;
    private Bounds customWorldBounds;
    private bool hasCustomLocalBounds;
    private bool hasCustomWorldBounds;
    private bool worldBoundsValid;
    private Transform? boundsTransform;
    private int boundsTransformVersion;
    private Mesh? boundsMesh;
    private int boundsMeshVersion;
    private int boundsExtraStamp;
    private bool boundsTracksExtra;

    /// <summary>
    /// Axis-aligned box around what the renderer draws, in world space. Cached: recomputed only after the transform, the
    /// mesh or the local bounds changed, so the culling loop may read it for every renderer each frame. Setting it
    /// overrides the computed box until <see cref="ResetBounds"/>.
    /// </summary>
    public Bounds bounds
    {
        get
        {
            if (hasCustomWorldBounds)
                return customWorldBounds;
            if (!WorldBoundsFresh())
                RecomputeWorldBounds();
            return worldBounds;
        }
        set
        {
            customWorldBounds = value;
            hasCustomWorldBounds = true;
            MarkCullDirty();
        }
    }

    /// <summary>
    /// The box in the renderer's own space (the mesh's bounds unless set). Setting it overrides the mesh's box until
    /// <see cref="ResetLocalBounds"/>; the world box follows.
    /// </summary>
    public Bounds localBounds
    {
        get => hasCustomLocalBounds ? customLocalBounds : DefaultLocalBounds;
        set
        {
            customLocalBounds = value;
            hasCustomLocalBounds = true;
            worldBoundsValid = false;
            MarkCullDirty();
        }
    }

    /// <summary>Goes back to the computed world box.</summary>
    public void ResetBounds()
    {
        hasCustomWorldBounds = false;
        MarkCullDirty();
    }

    /// <summary>Goes back to the mesh's box.</summary>
    public void ResetLocalBounds()
    {
        hasCustomLocalBounds = false;
        worldBoundsValid = false;
        MarkCullDirty();
    }

    /// <summary>True while <see cref="localBounds"/> was set by hand.</summary>
    private protected bool HasCustomLocalBounds => hasCustomLocalBounds;

    /// <summary>
    /// The mesh whose bounds and version the world box follows; null when there is none. A subclass calls
    /// <see cref="InvalidateBounds"/> whenever this starts to return another mesh (or <see cref="BoundsTransform"/>
    /// another transform).
    /// </summary>
    private protected virtual Mesh? BoundsMesh => null;

    /// <summary>The transform the local box is in.</summary>
    private protected virtual Transform BoundsTransform => transform;

    /// <summary>The local box when none was set: the bounds of <see cref="BoundsMesh"/>.</summary>
    private protected virtual Bounds DefaultLocalBounds => BoundsMesh is { } mesh ? mesh.bounds : default;

    /// <summary>A number that changes whenever something else the world box depends on changed (bones of a skinned mesh).</summary>
    private protected virtual int ExtraBoundsStamp => 0;

    /// <summary>Whether <see cref="ExtraBoundsStamp"/> is worth reading; false skips the call in the culling loop.</summary>
    private protected virtual bool TracksExtraBoundsStamp => false;

    /// <summary>The world box, from the local box and the local-to-world matrix of <see cref="BoundsTransform"/>.</summary>
    private protected virtual Bounds ComputeWorldBounds(in Matrix4x4 localToWorld) => TransformBounds(localBounds, localToWorld);

    /// <summary>Forgets the cached world box; the next read recomputes it.</summary>
    private protected void InvalidateBounds()
    {
        worldBoundsValid = false;
        MarkCullDirty();
    }

    /// <summary>
    /// The culling cache's refresh: the world box now, and when it can be cached by change counters (no hand-set world
    /// box, nothing else to track than the transform and the mesh) the transform and mesh it follows, with the mesh's counter.
    /// </summary>
    internal Bounds CullBounds(out Transform? followed, out Mesh? mesh, out int meshVersion)
    {
        var b = bounds;
        if (hasCustomWorldBounds || boundsTracksExtra || boundsTransform is null)
        {
            followed = null;
            mesh = null;
            meshVersion = 0;
            return b;
        }
        followed = boundsTransform;
        mesh = boundsMesh;
        meshVersion = boundsMeshVersion;
        return b;
    }

    /// <summary>
    /// The culling loop's check: which transform and mesh the box follows only changes through setters that
    /// invalidate, and a replaced transform (or a destroyed root bone) is marked destroyed, so comparing change
    /// counters is enough. Kept apart from the recomputation so this stays small.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WorldBoundsFresh()
    {
        var t = boundsTransform;
        return worldBoundsValid && t is not null && t.worldVersion == boundsTransformVersion && !t.IsDestroyed
            && (boundsMesh is null || boundsMesh.version == boundsMeshVersion)
            && (!boundsTracksExtra || ExtraBoundsStamp == boundsExtraStamp);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RecomputeWorldBounds()
    {
        var t = BoundsTransform;
        var mesh = BoundsMesh;
        boundsTransformVersion = t.worldVersion;
        var matrix = t.localToWorldMatrix;
        boundsTransform = t;
        boundsMesh = mesh;
        boundsMeshVersion = mesh is null ? 0 : mesh.version;
        boundsTracksExtra = TracksExtraBoundsStamp;
        boundsExtraStamp = boundsTracksExtra ? ExtraBoundsStamp : 0;
        worldBounds = ComputeWorldBounds(matrix);
        worldBoundsValid = true;
    }

    /// <summary>The axis-aligned box around <paramref name="local"/> after <paramref name="m"/> (row-vector form).</summary>
    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var center = Vector3.Transform(local.center, m);
        var e = local.extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = center, extents = extents };
    }
}
