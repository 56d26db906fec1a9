using Engine;

namespace Game;

/// <summary>
/// On an actor's model: binds separately made skinned pieces to the actor's own skeleton by bone name, and makes
/// the effect attach points of a piece follow the actor's bone of their parent's name. A cutscene copy wears its
/// own instance of <see cref="AttachPrefab"/>. Main thread.
/// </summary>
public class AttachSkin : MonoBehaviour
{
    /// <summary>Top of the actor's skeleton and the pieces' default root bone; the own transform when none is set.</summary>
    public Transform? rootBone;

    public GameObject? attachPrefab;

    /// <summary>When set, bound pieces take it as their root bone.</summary>
    public Transform? headBone;

    public bool isCG;

    public Transform? attachRootBone;

    [NonSerialized] private Dictionary<string, Transform>? boneDict;
    [NonSerialized] private GameObject? weapon;
    [NonSerialized] private GameObject? attachObj;

    public GameObject? AttachPrefab => attachPrefab;

    public Transform? AttachRootBone => attachRootBone;

    /// <summary>Remembers the piece and binds its skinned meshes and attach points to this actor's bones.</summary>
    public void AttachMesh(GameObject? attachObj)
    {
        this.attachObj = attachObj;
        if (IsAlive(attachObj))
            Bind(attachObj);
    }

    /// <summary>Gives a piece its own bones back, when it recorded them.</summary>
    public void ClearMeshes(GameObject? attachObj)
    {
        if (!IsAlive(attachObj))
            return;
        var skinObject = attachObj.GetComponent<AttachSkinObject>();
        if (IsAlive(skinObject))
            skinObject.ResetBone();
    }

    /// <summary>The root bone of every active skinned mesh of the piece bound last.</summary>
    public void SetRootBone(Transform? rootBone)
    {
        if (!IsAlive(attachObj))
            return;
        foreach (var mesh in attachObj.GetComponentsInChildren<SkinnedMeshRenderer>(false))
            mesh.rootBone = rootBone;
    }

    public void ResetRootBone() => SetRootBone(rootBone);

    protected override void Awake()
    {
        if (!IsAlive(rootBone))
            rootBone = transform;
        boneDict ??= new Dictionary<string, Transform>(StringComparer.Ordinal);
        boneDict.Clear();
        AddBones(rootBone);
    }

    protected override void OnEnable()
    {
        if (!isCG || !IsAlive(attachPrefab))
            return;
        if (!IsAlive(weapon))
            weapon = Instantiate(attachPrefab, transform);
        AttachMesh(weapon);
    }

    protected override void OnDisable() => DestroyWeapon();

    protected override void OnDestroy() => DestroyWeapon();

    // Pre-order from the root; a name seen before skips the node and its whole subtree, so the first of a name wins.
    private void AddBones(Transform node)
    {
        if (!boneDict!.TryAdd(node.name, node))
            return;
        for (var i = 0; i < node.childCount; i++)
            AddBones(node.GetChild(i));
    }

    private void Bind(GameObject piece)
    {
        if (boneDict is null)
            Awake();
        var bones = boneDict!;
        foreach (var mesh in piece.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            var source = mesh.bones;
            var bound = new Transform[source.Length];
            for (var i = 0; i < source.Length; i++)
            {
                var bone = source[i];
                if (!IsAlive(bone))
                {
                    Debug.LogWarning("The skinned mesh missing a bone at index: " + i);
                    continue;
                }
                if (bones.TryGetValue(bone.name, out var own))
                    bound[i] = own;
                else
                    Debug.LogError("Can not find the bone: " + bone.name);
            }
            mesh.bones = bound;
            mesh.rootBone = isCG && IsAlive(attachRootBone) ? attachRootBone : IsAlive(headBone) ? headBone : rootBone;
        }
        // A point whose parent bone the actor lacks is reported and left unbound; the points after it still bind.
        foreach (var attach in piece.GetComponentsInChildren<GameObjectAttach>(false))
        {
            var parent = attach.transform.parent;
            if (parent is not null && bones.TryGetValue(parent.name, out var bone))
            {
                var follow = attach.GetComponent<AttachTransform>() ?? attach.gameObject.AddComponent<AttachTransform>();
                follow.target = bone;
                continue;
            }
            Debug.LogError("Error bone name: " + (parent is null ? string.Empty : parent.name));
        }
    }

    private void DestroyWeapon()
    {
        if (IsAlive(weapon))
            Destroy(weapon);
        weapon = null;
    }
}
