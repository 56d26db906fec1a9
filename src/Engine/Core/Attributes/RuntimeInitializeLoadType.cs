namespace Engine;

/// <summary>When a start-up hook runs, relative to the load of scene 0.</summary>
public enum RuntimeInitializeLoadType
{
    /// <summary>After scene 0 has loaded and its objects have woken, before the first frame.</summary>
    AfterSceneLoad = 0,

    /// <summary>Before scene 0 loads.</summary>
    BeforeSceneLoad = 1,

    /// <summary>Before scene 0 loads, after <see cref="SubsystemRegistration"/>.</summary>
    AfterAssembliesLoaded = 2,

    /// <summary>Before scene 0 loads, after <see cref="AfterAssembliesLoaded"/>.</summary>
    BeforeSplashScreen = 3,

    /// <summary>First of all, before scene 0 loads.</summary>
    SubsystemRegistration = 4,
}
