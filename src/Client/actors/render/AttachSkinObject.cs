using Engine;

namespace Game;

/// <summary>On a piece's root: the bones its skinned meshes came with, so that the piece can be taken off again. Main thread.</summary>
public partial class AttachSkinObject : MonoBehaviour
{
    public List<Bone>? boneList;

    protected override void Awake()
    {
        if (boneList is not null)
            return;
        boneList = [];
        foreach (var mesh in GetComponentsInChildren<SkinnedMeshRenderer>(false))
            boneList.Add(new Bone { mesh = mesh, bones = (Transform[])mesh.bones.Clone(), rootBone = mesh.rootBone });
    }

    /// <summary>Gives each recorded mesh its recorded bones and root bone back.</summary>
    public void ResetBone()
    {
        if (boneList is null)
            return;
        foreach (var bone in boneList)
        {
            if (!IsAlive(bone.mesh))
                continue;
            bone.mesh.bones = bone.bones ?? [];
            bone.mesh.rootBone = bone.rootBone;
        }
    }
}
