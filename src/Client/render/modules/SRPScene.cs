using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Modules;

/// <summary>
/// Baked instanced batches of a scene (repeated stones, plants, props): registered with <see cref="GPUInstances"/>
/// while the component is enabled. Main thread.
/// </summary>
public sealed class SRPScene : MonoBehaviour
{
    /// <summary>One baked batch: one mesh and material at many transforms.</summary>
    public sealed class InstancingDrawItem
    {
        /// <summary>Drawn with its first sub-mesh.</summary>
        public Mesh? mesh;

        public Material? material;

        /// <summary>The batch's transforms mirror the mesh.</summary>
        public bool oddNegativeScaling;

        /// <summary>One object-to-world transform per instance.</summary>
        public Matrix4x4[] matrices = [];

        /// <summary>Index into the scene's lightmaps; negative when the batch is not lightmapped.</summary>
        public int lightmapIndex = -1;

        /// <summary>One lightmap scale-offset per instance.</summary>
        public List<Vector4> lightmapScaleOffsets = [];
    }

    public AssetMaskFlag assetMask = AssetMaskFlag.Scene;

    /// <summary>The source object the baking tool used; not read at run time.</summary>
    public GameObject? instancingObjectsBake;

    public List<InstancingDrawItem> instances = [];

    /// <summary>Module keys of the registered batches.</summary>
    public List<int> instatncingKeys = [];

    /// <summary>Replaces the batches, registering the new ones at once when enabled.</summary>
    public void SetInstances(List<InstancingDrawItem> list)
    {
        Unregister();
        instances = list ?? [];
        if (isActiveAndEnabled)
            Register();
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => Unregister();

    private void Register()
    {
        foreach (var item in instances)
        {
            if (item.mesh is null || item.material is null)
                continue;
            // Registration never forwards the mirror flag: mirrored batches draw with the material's own cull mode.
            instatncingKeys.Add(GPUInstances.Instance.AddInstancing(item.mesh, item.material, item.matrices, false, item.lightmapIndex, item.lightmapScaleOffsets));
        }
    }

    private void Unregister()
    {
        foreach (var key in instatncingKeys)
            GPUInstances.Instance.RemoveInstancing(key);
        instatncingKeys.Clear();
    }
}
