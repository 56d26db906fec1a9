using Engine;

namespace Game;

public partial class AttachSkinObject
{
    /// <summary>One skinned mesh of the piece with a copy of its own bones.</summary>
    public sealed class Bone
    {
        public SkinnedMeshRenderer? mesh;
        public Transform[]? bones;
        public Transform? rootBone;
    }
}
