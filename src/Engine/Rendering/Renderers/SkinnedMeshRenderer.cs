using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh deformed by bones. Each bone moves the vertices it weighs on by its current world matrix times the
/// mesh's bind pose for it (<see cref="Mesh.bindposes"/>); the result is computed on the CPU into a private mesh, at
/// most once per frame, only in frames it is drawn and only when a bone, the object or the mesh moved. Main thread.
/// </summary>
public sealed partial class SkinnedMeshRenderer : Renderer
{
    private Mesh? meshValue;
    private Transform[] boneList = [];
    private Transform? rootBoneValue;
    private SkinQuality qualityValue = SkinQuality.Auto;
    private bool updateWhenOffscreenValue;

    /// <summary>The undeformed mesh with bone weights and bind poses; shared.</summary>
    [SerializeField]
    public Mesh? sharedMesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            InvalidateSkin();
        }
    }

    /// <summary>
    /// The bones, in the order of the mesh's bind poses and bone indices. Reading returns a new array the caller owns;
    /// setting copies the array in. A missing or destroyed bone leaves its vertices where the bind pose puts them.
    /// </summary>
    [SerializeField]
    public Transform[] bones
    {
        get => (Transform[])boneList.Clone();
        set
        {
            boneList = value is null ? [] : (Transform[])value.Clone();
            InvalidateSkin();
        }
    }

    /// <summary>The transform <see cref="Renderer.localBounds"/> is relative to when set by hand (the own transform when null).</summary>
    [SerializeField]
    public Transform? rootBone
    {
        get => rootBoneValue;
        set
        {
            rootBoneValue = value;
            InvalidateBounds();
        }
    }

    /// <summary>The most bones one vertex follows; <see cref="SkinQuality.Auto"/> takes <see cref="QualitySettings.skinWeights"/>.</summary>
    [SerializeField]
    public SkinQuality quality
    {
        get => qualityValue;
        set
        {
            qualityValue = value;
            InvalidateSkin();
        }
    }

    /// <summary>
    /// When true, the world bounds come from the skinned vertices themselves (skinning when bounds are read, drawn or
    /// not); when false, from the mesh's box carried along by each bone (conservative, no skinning for culling).
    /// </summary>
    [SerializeField]
    public bool updateWhenOffscreen
    {
        get => updateWhenOffscreenValue;
        set
        {
            updateWhenOffscreenValue = value;
            InvalidateBounds();
        }
    }

    /// <summary>Whether motion vectors use the previous frame's skinned positions.</summary>
    [SerializeField]
    public bool skinnedMotionVectors { get; set; } = true;

    /// <summary>The hand-set local box for scene files; null when the box follows the mesh.</summary>
    [SerializeField]
    private Bounds? localBoundsOverride
    {
        get => HasCustomLocalBounds ? localBounds : null;
        set
        {
            if (value is { } b)
                localBounds = b;
            else
                ResetLocalBounds();
        }
    }

    /// <summary>The skinned result once it exists and the mesh can be skinned, else the shared mesh.</summary>
    internal override Mesh? DrawMesh => skinResult is not null && CanSkin(meshValue) ? skinResult : meshValue;

    /// <summary>Skins into the private result mesh when something moved since the last time; once per frame at most.</summary>
    internal override void PrepareDraw()
    {
        var frame = Time.frameCount;
        if (frame == lastPreparedFrame && skinResult is not null)
            return;
        lastPreparedFrame = frame;
        UpdateSkin();
    }

    private protected override Mesh? BoundsMesh => meshValue;

    private protected override Transform BoundsTransform =>
        HasCustomLocalBounds && rootBoneValue is not null && !rootBoneValue.IsDestroyed ? rootBoneValue : transform;

    private protected override int ExtraBoundsStamp => BonesStamp();

    private protected override bool TracksExtraBoundsStamp => !HasCustomLocalBounds;

    private protected override Bounds ComputeWorldBounds(in Matrix4x4 localToWorld)
    {
        var mesh = meshValue;
        if (HasCustomLocalBounds || !IsAlive(mesh))
            return TransformBounds(localBounds, localToWorld);
        if (!CanSkin(mesh))
            return TransformBounds(mesh.bounds, localToWorld);
        if (updateWhenOffscreenValue)
        {
            UpdateSkin();
            return TransformBounds(skinResult!.bounds, localToWorld);
        }
        return BoneCarriedBounds(mesh, localToWorld);
    }

    private protected override void OnRendererTeardown()
    {
        // Private to this renderer: nothing else can be drawing with it.
        if (skinResult is not null)
            DestroyImmediate(skinResult);
        skinResult = null;
    }
}
