using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// Rebinds skinned parts onto one skeleton by bone name, and merges them into one skinned mesh drawn with one material
/// whose texture is an atlas of the parts' textures. Main thread.
/// </summary>
public sealed class SkinnedMeshBinder
{
    private static readonly Logger logger = LogSystem.GetLogger("SkinnedMeshBinder");

    /// <summary>A part: its renderer, the bones it names, and an optional bone it is placed at.</summary>
    public struct CombineItem
    {
        public SkinnedMeshRenderer Renderer;
        public Transform?[] Bones;
        public Transform? Root;
    }

    private readonly List<CombineItem> combineItems = [];
    private Dictionary<string, Transform>? boneTable;
    // The table's transforms in the order they were added: the combined mesh's bones.
    private readonly List<Transform> boneOrder = [];

    public IReadOnlyList<CombineItem> CombineItems => combineItems;

    public void AddRenderer(SkinnedMeshRenderer renderer, Transform?[] bones, Transform? root)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(bones);
        combineItems.Add(new CombineItem { Renderer = renderer, Bones = bones, Root = root });
    }

    /// <summary>Adds a part with the bones its renderer has now.</summary>
    public void AddRenderer(SkinnedMeshRenderer renderer, Transform? root)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        AddRenderer(renderer, renderer.bones, root);
    }

    /// <summary>
    /// Gives every part the bones of the same names below <paramref name="rootBone"/> (the root included) and that root
    /// as its root bone. A name not found is logged and leaves a null entry.
    /// </summary>
    public void Bind(Transform rootBone)
    {
        ArgumentNullException.ThrowIfNull(rootBone);
        boneTable ??= new Dictionary<string, Transform>(StringComparer.Ordinal);
        boneTable.Clear();
        boneOrder.Clear();
        AddBones(rootBone);
        foreach (var item in combineItems)
        {
            var bones = new Transform?[item.Bones.Length];
            for (var i = 0; i < bones.Length; i++)
            {
                var boneName = item.Bones[i]?.name ?? "";
                if (boneTable.TryGetValue(boneName, out var bone))
                    bones[i] = bone;
                else
                    logger.LogWarning("Can not find the bone: " + boneName);
            }
            item.Renderer.bones = bones!;
            item.Renderer.rootBone = rootBone;
        }
    }

    private void AddBones(Transform bone)
    {
        // Names are unique below the root; should one repeat, the first in depth-first order is the bone.
        if (boneTable!.TryAdd(bone.name, bone))
            boneOrder.Add(bone);
        for (var i = 0; i < bone.childCount; i++)
            AddBones(bone.GetChild(i));
    }

    /// <summary>
    /// After <see cref="Bind"/>: merges the parts into one "Combined Skin Mesh" on a skinned renderer added to
    /// <paramref name="target"/>, with the bound skeleton as its bones and an atlas of the parts' main textures, and
    /// destroys the parts' objects. A part without a textured material or placed at a bone the skeleton lacks is logged
    /// and left out whole (neither merged nor destroyed), so the others keep their own atlas rectangles and weights.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called before <see cref="Bind"/>.</exception>
    public SkinnedMeshRenderer? CombineSkinedMeshes(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (boneTable is null)
            throw new InvalidOperationException("SkinnedMeshBinder: Bind must run before CombineSkinedMeshes.");
        var boneIndex = new Dictionary<Transform, int>(boneOrder.Count);
        for (var i = 0; i < boneOrder.Count; i++)
            boneIndex[boneOrder[i]] = i;

        var weights = new List<BoneWeight>();
        var textures = new List<Texture2D>();
        var vertexCounts = new List<int>();
        var instances = new List<CombineInstance>();
        Material? template = null;
        foreach (var item in combineItems)
        {
            var renderer = item.Renderer;
            if (!Engine.Object.IsAlive(renderer) || !Engine.Object.IsAlive(renderer.sharedMesh))
            {
                logger.LogError("The renderer of a part is gone or has no mesh; the part is not combined.");
                continue;
            }
            var material = renderer.sharedMaterial;
            if (!Engine.Object.IsAlive(material) || material.mainTexture is not Texture2D texture)
            {
                logger.LogError("The part {0} has no material with a main texture; it is not combined.", renderer.name);
                continue;
            }
            Transform? placeAt = null;
            if (item.Root is not null && !boneTable.TryGetValue(item.Root.name, out placeAt))
            {
                logger.LogError("The bone {0} is not existed.", item.Root.name);
                continue;
            }

            var mesh = renderer.sharedMesh;
            var meshWeights = mesh.boneWeights;
            if (meshWeights.Length != mesh.vertexCount)
            {
                logger.LogError("The part {0} has no bone weights on its vertices; it is not combined.", renderer.name);
                continue;
            }
            var rendererBones = renderer.bones;
            foreach (var w in meshWeights)
            {
                var remapped = w;
                remapped.boneIndex0 = Remap(w.boneIndex0, rendererBones, boneIndex);
                remapped.boneIndex1 = Remap(w.boneIndex1, rendererBones, boneIndex);
                remapped.boneIndex2 = Remap(w.boneIndex2, rendererBones, boneIndex);
                remapped.boneIndex3 = Remap(w.boneIndex3, rendererBones, boneIndex);
                weights.Add(remapped);
            }
            template ??= material;
            textures.Add(texture);
            vertexCounts.Add(mesh.vertexCount);
            var placement = placeAt is not null
                ? Matrix4x4.CreateFromQuaternion(renderer.transform.rotation) * Matrix4x4.CreateTranslation(placeAt.position)
                : renderer.transform.localToWorldMatrix;
            instances.Add(new CombineInstance { mesh = mesh, subMeshIndex = 0, transform = placement });
            Engine.Object.Destroy(renderer.gameObject);
        }
        if (instances.Count == 0)
        {
            logger.LogError("No part could be combined onto {0}.", target.name);
            return null;
        }

        var bindposes = new Matrix4x4[boneOrder.Count];
        for (var i = 0; i < bindposes.Length; i++)
            bindposes[i] = boneOrder[i].worldToLocalMatrix;

        var combined = target.AddComponent<SkinnedMeshRenderer>();
        var result = new Mesh { name = "Combined Skin Mesh", hideFlags = HideFlags.DontSave };
        result.CombineMeshes([.. instances], true, true);

        TextureCombiner.Instance.Combine(textures, out var atlas, out var rects);
        var uvs = result.uv;
        var start = 0;
        for (var i = 0; i < vertexCounts.Count; i++)
        {
            var r = rects[i];
            for (var v = start; v < start + vertexCounts[i] && v < uvs.Length; v++)
                uvs[v] = new Vector2(uvs[v].X * r.width + r.x, uvs[v].Y * r.height + r.y);
            start += vertexCounts[i];
        }

        combined.sharedMaterial = new Material(template!) { mainTexture = atlas };
        result.uv = uvs;
        result.boneWeights = [.. weights];
        result.bindposes = bindposes;
        result.RecalculateBounds();
        combined.bones = [.. boneOrder];
        combined.sharedMesh = result;
        return combined;
    }

    // A bone the skeleton lacks (left null by Bind) has no place among the combined bones: its weight goes to bone 0.
    private static int Remap(int index, Transform[] rendererBones, Dictionary<Transform, int> boneIndex) =>
        (uint)index < (uint)rendererBones.Length && rendererBones[index] is { } bone && boneIndex.TryGetValue(bone, out var combined) ? combined : 0;
}
