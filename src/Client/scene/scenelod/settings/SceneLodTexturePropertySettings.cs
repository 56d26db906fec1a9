using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>Maps the baked texture property indices of LOD materials to shader property ids. Main thread.</summary>
public sealed class SceneLodTexturePropertySettings : ScriptableObject
{
    [SerializeField]
    private SceneLodTextureProperty[]? m_TextureProperties;

    private Dictionary<byte, int>? m_PropertyIndicesToIDs;

    /// <summary>The baked names and indices; setting them rebuilds the map.</summary>
    public SceneLodTextureProperty[]? textureProperties
    {
        get => m_TextureProperties;
        set
        {
            m_TextureProperties = value;
            BuildMap();
        }
    }

    protected override void OnEnable() => BuildMap();

    /// <summary>The shader property id of a baked index; false (logged) without a map or for an unknown index.</summary>
    public bool TryGetPropertyID(byte index, out int id)
    {
        id = int.MaxValue;
        if (m_PropertyIndicesToIDs is null)
        {
            Debug.LogError("[SceneLodTexturePropertySettings]当前工程没有属性索引与属性ID的映射字典，请检查配置");
            return false;
        }
        if (!m_PropertyIndicesToIDs.TryGetValue(index, out id))
        {
            id = int.MaxValue;
            Debug.LogError(StringHelper.Format("[SceneLodTexturePropertySettings]当前属性索引没有对应的属性ID，请检查配置：propertyIndex = {0}", index));
            return false;
        }
        return true;
    }

    private void BuildMap()
    {
        if (m_TextureProperties is not { Length: > 0 } properties)
            return;
        if (m_PropertyIndicesToIDs is null)
            m_PropertyIndicesToIDs = new Dictionary<byte, int>(properties.Length);
        else
            m_PropertyIndicesToIDs.Clear();
        foreach (var property in properties)
        {
            if (property?.propertyName is { Length: > 0 } name)
                m_PropertyIndicesToIDs[property.propertyIndex] = Shader.PropertyToID(name);
        }
    }
}
