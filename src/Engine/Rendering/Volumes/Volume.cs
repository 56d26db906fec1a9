using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Puts a <see cref="VolumeProfile"/> into the world. A global volume reaches every point; a local one reaches the box
/// <see cref="localBounds"/> (in this object's local space) and fades out over <see cref="blendDistance"/> around it.
/// Registered with <see cref="VolumeManager.instance"/> while enabled in a live object. Main thread.
/// </summary>
public sealed class Volume : Behaviour
{
    /// <summary>Reaches everywhere, ignoring <see cref="localBounds"/> and <see cref="blendDistance"/>.</summary>
    public bool isGlobal = true;

    /// <summary>Volumes blend in ascending priority, so the highest one wins where they overlap.</summary>
    public float priority;

    /// <summary>How strongly the profile is blended in, 0..1.</summary>
    public float weight = 1f;

    /// <summary>For a local volume, the distance outside the box over which its influence fades to nothing.</summary>
    public float blendDistance;

    /// <summary>The box of a local volume in this object's local space; a unit box by default.</summary>
    public Bounds localBounds = new(Vector3.Zero, Vector3.One);

    /// <summary>The profile asset, shared with other volumes. Editing it changes all of them.</summary>
    public VolumeProfile? sharedProfile;

    [NonSerialized]
    private VolumeProfile? instancedProfile;

    /// <summary>
    /// This volume's own profile: on first read a copy of <see cref="sharedProfile"/> (an empty profile when there is none),
    /// used from then on instead of the shared one. Edits affect this volume only. The volume owns the copy.
    /// </summary>
    public VolumeProfile profile
    {
        get
        {
            if (!IsAlive(instancedProfile))
            {
                instancedProfile = IsAlive(sharedProfile) ? sharedProfile.CloneProfile() : ScriptableObject.CreateInstance<VolumeProfile>();
                if (!IsAlive(sharedProfile))
                    instancedProfile.name = name + " Profile";
            }
            return instancedProfile;
        }
        set => instancedProfile = value;
    }

    /// <summary>Whether <see cref="profile"/> has been read or set, so that this volume blends its own copy.</summary>
    public bool HasInstantiatedProfile() => IsAlive(instancedProfile);

    /// <summary>The profile blending uses, without making a copy.</summary>
    internal VolumeProfile? profileRef => IsAlive(instancedProfile) ? instancedProfile : sharedProfile;

    /// <summary>World distance from <paramref name="point"/> to the box; 0 inside.</summary>
    internal float DistanceTo(Vector3 point)
    {
        var t = transform;
        // Clamping in local space is exact for rotated and axis-scaled boxes: the box axes are the local axes.
        var local = t.InverseTransformPoint(point);
        var closest = t.TransformPoint(localBounds.ClosestPoint(local));
        return localBounds.Contains(local) ? 0f : Vector3.Distance(closest, point);
    }

    internal override void EngineOnEnable() => VolumeManager.instance.Register(this);

    internal override void EngineOnDisable() => VolumeManager.instance.Unregister(this);

    internal override void EngineOnTeardown() => VolumeManager.instance.Unregister(this);
}
