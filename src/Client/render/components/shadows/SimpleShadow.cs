using System.Numerics;
using Engine;
using Engine.Rendering;
using Plane = Engine.Plane;

namespace Vorlune;

/// <summary>
/// A blob shadow: a textured quad on the ground under the object, smaller the higher the object stands, dropped while
/// real-time shadows cover the object. All shadows of one material are drawn as one mesh by
/// <see cref="SimpleShadowManager"/>. Main thread.
/// </summary>
public sealed class SimpleShadow : MonoBehaviour
{
    private const float RayHeight = 10000f;
    private const float MovedDistanceSquared = 9.9999994e-11f;
    private const float SameRotationDot = 0.999999f;
    private const float QuadThickness = 0.1f;

    // Shared by every blob shadow: one frame's ground ray and frustum at a time.
    private static readonly RaycastHit[] hits = new RaycastHit[8];
    private static readonly Plane[] planes = new Plane[6];

    [SerializeField]
    private Material? shadowMaterial;

    [SerializeField]
    private Vector2 shadowSize = new(0.5f, 0.5f);

    [SerializeField]
    private int groundMask = -1;

    [SerializeField]
    private float offset = 0.01f;

    [SerializeField]
    private float scaleDistance = 1f;

    /// <summary>The ground under the object does not change: the ground ray runs only after the object moved.</summary>
    public bool staticEnvironment;

    /// <summary>Drop the blob while real-time shadows are on for the object.</summary>
    public bool checkRealtimeShadow = true;

    /// <summary>The object's renderer whose shadow casting is consulted.</summary>
    public Renderer? relativeRenderer;

    private SimpleShadowManager.ShadowID shadowID;
    private Vector3 groundPos;
    private Vector3 lastPosition;
    private Quaternion lastRotation;

    public Material? ShadowMaterial
    {
        get => shadowMaterial;
        set
        {
            if (ReferenceEquals(shadowMaterial, value))
                return;
            RemoveFromShadowMesh();
            shadowMaterial = value;
            AddToShadowMesh();
        }
    }

    /// <summary>Quad width (along the object's right) and length (along its forward) at zero height.</summary>
    public Vector2 ShadowSize
    {
        get => shadowSize;
        set
        {
            shadowSize = value;
            Dirty = true;
        }
    }

    public int GroundMask
    {
        get => groundMask;
        set => groundMask = value;
    }

    public float Offset
    {
        get => offset;
        set => offset = value;
    }

    public float ScaleDistance
    {
        get => scaleDistance;
        set
        {
            scaleDistance = value;
            Dirty = true;
        }
    }

    /// <summary>The quad must be rewritten.</summary>
    public bool Dirty { get; set; }

    /// <summary>The quad lies in the main camera's frustum.</summary>
    public bool Visible { get; private set; }

    /// <summary>Centre of the quad.</summary>
    public Vector3 GroundPos => groundPos;

    public SimpleShadowManager.ShadowID ShadowID => shadowID;

    /// <summary>Stores the material only; it takes effect at the next join.</summary>
    public void RawSetShadowMaterial(Material? material) => shadowMaterial = material;

    /// <summary>Joins the mesh of its material, when it has a material and is in no mesh yet.</summary>
    public void AddToShadowMesh()
    {
        if (shadowID.IsValid || !IsAlive(shadowMaterial))
            return;
        shadowID = SimpleShadowManager.Instance.AddShadow(this);
    }

    /// <summary>Leaves its mesh, if it is in one.</summary>
    public void RemoveFromShadowMesh()
    {
        if (!shadowID.IsValid)
            return;
        SimpleShadowManager.Instance.RemoveShadow(shadowID);
        shadowID.Reset();
    }

    protected override void OnEnable()
    {
        RemoveFromShadowMesh();
        AddToShadowMesh();
    }

    protected override void OnDisable() => RemoveFromShadowMesh();

    protected override void Update()
    {
        var camera = Camera.main;
        if (camera is null || !camera.isActiveAndEnabled)
            return;
        if (checkRealtimeShadow)
        {
            if (QualitySettings.shadows != ShadowQuality.Disable
                && (!IsAlive(relativeRenderer) || relativeRenderer.shadowCastingMode != ShadowCastingMode.Off))
            {
                RemoveFromShadowMesh();
                return;
            }
            if (!shadowID.IsValid)
                AddToShadowMesh();
        }
        var t = transform;
        var position = t.position;
        var rotation = t.rotation;
        var moved = Vector3.DistanceSquared(position, lastPosition) >= MovedDistanceSquared
            || !(Quaternion.Dot(rotation, lastRotation) > SameRotationDot);
        if (moved)
        {
            Dirty = true;
            lastPosition = position;
            lastRotation = rotation;
        }
        if (!staticEnvironment || moved)
            CheckGround(position, camera);
        else
            // The ground stays, but the camera may have turned: visibility is tested every frame.
            CheckVisible(camera);
    }

    /// <summary>
    /// Casts a ray down from 10,000 above <paramref name="position"/> against <see cref="GroundMask"/>; the highest hit
    /// plus <see cref="Offset"/> becomes the quad's centre and its box is tested against <paramref name="camera"/>'s
    /// frustum. No ground takes the shadow out of its mesh.
    /// </summary>
    public void CheckGround(Vector3 position, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var origin = new Vector3(position.X, position.Y + RayHeight, position.Z);
        var count = Engine.Physics.RaycastNonAlloc(origin, -Vector3.UnitY, hits, float.PositiveInfinity, groundMask);
        if (count == 0)
        {
            RemoveFromShadowMesh();
            return;
        }
        var height = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
            height = MathF.Max(height, hits[i].point.Y);
        var ground = new Vector3(position.X, height + offset, position.Z);
        if (Vector3.DistanceSquared(ground, groundPos) >= MovedDistanceSquared)
        {
            groundPos = ground;
            Dirty = true;
        }
        CheckVisible(camera);
    }

    private void CheckVisible(Camera camera)
    {
        GeometryUtilityHelper.ExtractPlanes(planes, camera);
        var box = new Bounds(groundPos, new Vector3(shadowSize.X, QuadThickness, shadowSize.Y));
        var visible = GeometryUtility.TestPlanesAABB(planes, box);
        if (visible != Visible)
        {
            Visible = visible;
            Dirty = true;
        }
    }

    /// <summary>Writes this shadow's quad into slot <paramref name="index"/> (vertices and UVs 4 × index to 4 × index + 3).</summary>
    public void UpdateShadowMesh(Vector3[] vertices, Vector2[] uvs, int index)
    {
        var t = transform;
        var h = MathF.Abs(t.position.Y - groundPos.Y);
        var scale = MathF.Min(1f / (h * scaleDistance + 1f), 1f);
        var halfWidth = t.right * (shadowSize.X * scale * 0.5f);
        var halfLength = t.forward * (shadowSize.Y * scale * 0.5f);
        var v = index * 4;
        vertices[v] = groundPos + halfLength - halfWidth;
        vertices[v + 1] = groundPos + halfLength + halfWidth;
        vertices[v + 2] = groundPos - halfLength - halfWidth;
        vertices[v + 3] = groundPos - halfLength + halfWidth;
        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);
    }
}
