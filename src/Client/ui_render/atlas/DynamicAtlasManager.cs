using Engine;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Analyze;

/// <summary>
/// Owns the named run-time atlases of the pipeline asset's settings and the two pixel packers they share. Between
/// <see cref="Initialize"/> and <see cref="Dispose"/> it is a pipeline executer that, at the first step of each frame,
/// advances the one atlas at work or starts the first dirty one. Main thread.
/// </summary>
public sealed class DynamicAtlasManager : IExecute
{
    private const CopyTextureSupport NeededCopySupport = CopyTextureSupport.Basic | CopyTextureSupport.RTToTexture;

    private static DynamicAtlasManager? s_Instance;

    private readonly Dictionary<string, DynamicAtlas> atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DynamicAtlasSetting> atlasSettings = new(StringComparer.Ordinal);

    // Index by ESpritePackerStrategyType: 0 draws, 1 copies.
    private readonly ISpritePacker[] spritePackers = [new GPUDrawSpritePacker(), new GPUCopyTextureSpritePacker()];
    private bool isInitialized;
    private DynamicAtlas? currentWorkingAtlas;

    // Pack ids are unique across every atlas the manager ever made: a key asked again in a new atlas gets a new id.
    private int nextSpritePackID;

    private DynamicAtlasManager()
    {
    }

    /// <summary>The manager, made on first use; it stays across <see cref="Dispose"/> and may be initialised again.</summary>
    public static DynamicAtlasManager Instance => s_Instance ??= new DynamicAtlasManager();

    public bool IsInitialized => isInitialized;

    /// <summary>The atlas at work, if any.</summary>
    public DynamicAtlas? CurrentWorkingAtlas => currentWorkingAtlas;

    /// <summary>Whether the device copies textures and render textures into textures, which every atlas needs.</summary>
    public static bool CheckDeviceSupport() => (SystemInfo.copyTextureSupport & NeededCopySupport) == NeededCopySupport;

    /// <summary>Registers as an executer and makes the atlases of the active pipeline asset's settings; nothing when unsupported or initialised.</summary>
    public void Initialize()
    {
        if (isInitialized || !CheckDeviceSupport())
            return;
        isInitialized = true;
        Executers.Instance.AddExecuter(this, true);
        var settings = SRPEngine.GetPipelineAsset()?.dynamicAtlasSetting?.atlasSettings;
        if (settings is null)
            return;
        foreach (var setting in settings)
        {
            if (setting is null || setting.isDeprecated)
                continue;
            if (atlasSettings.ContainsKey(setting.name))
            {
                Debug.LogErrorFormat("[DynamicAtlas] Atlas setting '{0}' is duplicated, please check all dynamic atlas settings.", setting.name);
                continue;
            }
            var atlas = new DynamicAtlas(this);
            atlas.Initialize(setting);
            atlases.Add(setting.name, atlas);
            atlasSettings.Add(setting.name, setting);
        }
    }

    /// <summary>Leaves the executers, disposes the packers and atlases; the atlas at work is forgotten too.</summary>
    public void Dispose()
    {
        if (!isInitialized)
            return;
        isInitialized = false;
        Executers.Instance.RemoveExectuter(this);
        foreach (var packer in spritePackers)
            packer.Dispose();
        foreach (var atlas in atlases.Values)
            atlas.Dispose();
        atlases.Clear();
        atlasSettings.Clear();
        currentWorkingAtlas = null;
    }

    /// <summary>The atlases in settings order (tests, developer views).</summary>
    internal IEnumerable<DynamicAtlas> Atlases => atlases.Values;

    public DynamicAtlas? GetAtlas(string name) => name is not null && atlases.TryGetValue(name, out var atlas) ? atlas : null;

    public ISpritePacker GetSpritePacker(ESpritePackerStrategyType type) => spritePackers[(int)type];

    /// <summary>Gives the copy atlas <paramref name="name"/> its texture.</summary>
    public bool SetDynamicAtlasPackedTexture(string name, Texture2D? texture)
    {
        if (name is null || !atlasSettings.TryGetValue(name, out var setting) || setting.isDeprecated)
            return false;
        if (!atlases.TryGetValue(name, out var atlas))
        {
            Debug.LogErrorFormat("[DynamicAtlasManager.SetDynamicAtlasPackedTexture] dynamic atlas :{0} does not exist.", name);
            return false;
        }
        return atlas.SetPackedTexture(texture);
    }

    /// <summary>The next pack id: 1, 2, 3 … across all atlases.</summary>
    internal int NextSpritePackID() => ++nextSpritePackID;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.MonitorRenderBegin || !isInitialized)
            return;
        Profilings.Begin("DynamicAtlasManager.Execute", ProfilingLevel.Level4);
        try
        {
            if (currentWorkingAtlas is not null && !currentWorkingAtlas.CheckWorkDone(pipelineContext))
                return;
            currentWorkingAtlas = null;
            foreach (var atlas in atlases.Values)
            {
                if (!atlas.CheckDirty())
                    continue;
                currentWorkingAtlas = atlas;
                atlas.StartWork();
                break;
            }
        }
        finally
        {
            Profilings.End("DynamicAtlasManager.Execute", ProfilingLevel.Level4);
        }
    }

    /// <summary>Disposes and drops the manager (tests).</summary>
    internal static void ResetForTests()
    {
        s_Instance?.Dispose();
        s_Instance = null;
    }
}
