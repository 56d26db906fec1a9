/*
 * Keeps one shared record per LOD material, keyed by the material's instance id, with the users
 * that hold it. The first add creates the record and starts its textures, later adds only join it,
 * and the removal that leaves it without users releases it.
 */
using Engine;

namespace Tev.Rendering.SRP.SceneModule;

public sealed partial class SceneLodResourceManager
{
    /// <summary>Adds a user of a LOD material, creating its record and starting its textures on first use.</summary>
    public void AddSceneLodMaterialReference(
        ISceneLodMaterialReferencer? referencer, Material? lodMaterial, int lodLevel, SceneLodResourceLoadPriority loadPriority,
        SceneLodRenderer.MaterialTextureInfo? materialTextureInfo)
    {
        if (referencer is null || !Engine.Object.IsAlive(lodMaterial) || materialTextureInfo is null || !materialTextureInfo.IsValid())
            return;
        var id = lodMaterial.GetInstanceID();
        // A known material only gains the user and its LOD level; the priority and texture info
        // passed now are ignored.
        if (m_SceneLodMaterials.TryGetValue(id, out var registered))
        {
            registered.AddReferencer(referencer, lodLevel);
            return;
        }
        if (SceneLodMaterial.Create(lodMaterial, lodLevel, loadPriority, materialTextureInfo) is not { } record)
            return;
        m_SceneLodMaterials.Add(id, record);
        record.AddReferencer(referencer, lodLevel);
        // Runs last, so an answer arriving within this call finds the record registered and with a
        // user.
        record.StartLoadTextures();
    }

    /// <summary>Removes a user; a record left without users goes back to its pool.</summary>
    public void RemoveSceneLodMaterialReference(ISceneLodMaterialReferencer? referencer, Material? lodMaterial)
    {
        if (referencer is null || lodMaterial is null || !m_SceneLodMaterials.TryGetValue(lodMaterial.GetInstanceID(), out var record))
            return;
        record.RemoveReferencer(referencer);
        if (!record.IsCanRelease())
            return;
        // Unregistered before release, so the table never leads to a released record.
        m_SceneLodMaterials.Remove(lodMaterial.GetInstanceID());
        record.Release();
    }
}
