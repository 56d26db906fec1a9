using System.Numerics;
using Engine;

namespace Vorlune;

/// <summary>
/// One <see cref="FootprintMesh"/> per footprint material, each on a scene object named "Footprint: " followed by the
/// material's name; a mesh that a scene change destroyed is made again for the next footprint. Main thread.
/// </summary>
public sealed class FootprintManager : Singleton<FootprintManager>
{
    /// <summary>Quads in each mesh's ring.</summary>
    public const int MaxFootprints = 64;

    private static readonly int timeSinceLevelLoadId = Shader.PropertyToID("_TimeSinceLevelLoad");

    private readonly Dictionary<Material, FootprintMesh> footprintMeshes = [];
    private int timeFrame = -1;

    /// <summary>Leaves a footprint of <paramref name="footprint"/> at <paramref name="position"/>; a footprint without a material leaves none.</summary>
    public void AddFootprint(Vector3 position, Vector3 forward, Vector3 right, Footprint footprint)
    {
        ArgumentNullException.ThrowIfNull(footprint);
        var material = footprint.Material;
        if (!Engine.Object.IsAlive(material))
            return;
        if (!footprintMeshes.TryGetValue(material, out var mesh) || !Engine.Object.IsAlive(mesh))
        {
            var go = new GameObject("Footprint: " + material.name);
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            mesh = go.AddComponent<FootprintMesh>();
            mesh.Initialize(MaxFootprints, material);
            footprintMeshes[material] = mesh;
            UpdateTime();
        }
        mesh.AddFootprint(position, forward, right, footprint);
    }

    /// <summary>The live footprint mesh of <paramref name="material"/>, if there is one.</summary>
    public FootprintMesh? GetFootprintMesh(Material material) =>
        footprintMeshes.TryGetValue(material, out var mesh) && Engine.Object.IsAlive(mesh) ? mesh : null;

    /// <summary>Sets the shaders' "_TimeSinceLevelLoad" once per frame; every live footprint mesh calls it.</summary>
    internal void UpdateTime()
    {
        var frame = Time.frameCount;
        if (frame == timeFrame)
            return;
        timeFrame = frame;
        Shader.SetGlobalFloat(timeSinceLevelLoadId, Time.timeSinceLevelLoad);
    }
}
