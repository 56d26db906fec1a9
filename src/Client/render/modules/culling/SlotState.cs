namespace Tev.Rendering.SRP.Modules;

/// <summary>Where a bounds-culling slot is in its cycle.</summary>
public enum SlotState
{
    /// <summary>Not registered; its index is on the free stack.</summary>
    Free = 0,

    /// <summary>Registered and idle.</summary>
    Using = 1,

    /// <summary>Gathered into the batch of the next or the running cull job.</summary>
    CullJobing = 2,
}
