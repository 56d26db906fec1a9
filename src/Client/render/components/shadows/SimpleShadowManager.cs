using Engine;

namespace Vorlune;

/// <summary>
/// One <see cref="SimpleShadowMesh"/> per shadow material, each on its own kept scene object named "ShadowMesh: "
/// followed by the material's name; meshes are made on demand and live for the process. Main thread.
/// </summary>
public sealed class SimpleShadowManager : Singleton<SimpleShadowManager>
{
    /// <summary>Where a shadow sits: the mesh it is drawn in and its node in that mesh's member list.</summary>
    public struct ShadowID
    {
        public SimpleShadowMesh? ShadowMesh;
        public LinkedListNode<SimpleShadow>? Node;

        public readonly bool IsValid => ShadowMesh is not null && Node is not null;

        public void Reset()
        {
            ShadowMesh = null;
            Node = null;
        }
    }

    private readonly Dictionary<Material, SimpleShadowMesh> shadowMeshs = [];

    /// <summary>Adds <paramref name="shadow"/> to the mesh of its material, making the mesh first if needed.</summary>
    /// <exception cref="ArgumentException">The shadow has no material.</exception>
    public ShadowID AddShadow(SimpleShadow shadow)
    {
        ArgumentNullException.ThrowIfNull(shadow);
        var material = shadow.ShadowMaterial;
        if (!Engine.Object.IsAlive(material))
            throw new ArgumentException($"Shadow '{shadow.name}' has no material.", nameof(shadow));
        // A mesh object someone destroyed is made again rather than handed out dead.
        if (!shadowMeshs.TryGetValue(material, out var mesh) || !Engine.Object.IsAlive(mesh))
        {
            var go = new GameObject("ShadowMesh: " + material.name);
            Engine.Object.DontDestroyOnLoad(go);
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            mesh = go.AddComponent<SimpleShadowMesh>();
            mesh.ShadowMaterial = material;
            shadowMeshs[material] = mesh;
        }
        return new ShadowID { ShadowMesh = mesh, Node = mesh.AddShadow(shadow) };
    }

    /// <summary>Takes the shadow of <paramref name="id"/> out of its mesh; an invalid id does nothing.</summary>
    public void RemoveShadow(ShadowID id)
    {
        if (!id.IsValid)
            return;
        id.ShadowMesh!.RemoveShadow(id.Node!);
    }

    /// <summary>The shadow mesh of <paramref name="material"/>, when one was made and is alive.</summary>
    public SimpleShadowMesh? GetShadowMesh(Material material) =>
        shadowMeshs.TryGetValue(material, out var mesh) && Engine.Object.IsAlive(mesh) ? mesh : null;
}
