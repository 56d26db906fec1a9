using System.Numerics;
using Engine;
using Game;
using Lua;

/// <summary>
/// Collects the enable, disable and destroy reports of attach points and raw images and hands each
/// non-empty list to its script hook once per frame, instead of one script call per report.
/// Projectile hit effects and UI click effects go to their hooks at once. A list whose hook is
/// absent waits for it; each list holds at most <see cref="maxWaitingReports"/> reports, later ones
/// are dropped (logged once until the list is delivered). Main thread.
/// </summary>
public sealed class EventDispatcher : MonoBehaviour
{
    private const int InitialCapacity = 256;

    /// <summary>The bound of a list a new dispatcher starts with.</summary>
    public const int DefaultMaxWaitingReports = 65_536;

    private readonly List<GameObjectAttach> enabledGameObjAttach = new(InitialCapacity);
    private readonly List<GameObjectAttach> disabledGameObjAttach = new(InitialCapacity);
    private readonly List<int> destroyedGameObjAttach = new(InitialCapacity);
    private readonly List<MonoBehaviour> enabledLoadRawImage = new(InitialCapacity);
    private readonly List<MonoBehaviour> disabledLoadRawImage = new(InitialCapacity);
    private readonly List<int> destroyedLoadRawImage = new(InitialCapacity);

    // Lists that dropped reports since their last delivery, one bit per list in delivery order.
    private int overflowed;

    /// <summary>
    /// Reports one list keeps until its hook takes them; a hook that never comes (or always fails) cannot grow a
    /// list past it. Far above what one frame reports.
    /// </summary>
    public int maxWaitingReports = DefaultMaxWaitingReports;

    /// <summary>The live dispatcher; set when it wakes, cleared when it is destroyed.</summary>
    public static EventDispatcher? Instance { get; set; }

    public EventListHook<GameObjectAttach>? EnableGameObjAttachFunc { get; set; }

    public EventListHook<GameObjectAttach>? DisableGameObjAttachFunc { get; set; }

    public EventListHook<int>? DestroyGameObjAttachFunc { get; set; }

    public EventListHook<MonoBehaviour>? EnableLoadRawImageFunc { get; set; }

    public EventListHook<MonoBehaviour>? DisableLoadRawImageFunc { get; set; }

    public EventListHook<int>? DestroyLoadRawImageFunc { get; set; }

    public ProjectileSingleEffectHook? ProjectileSingleEffectFunc { get; set; }

    public UIMouseClickEffectHook? UIMouseClickEffectFunc { get; set; }

    public void OnGameObjAttachEnable(GameObjectAttach attach) => Report(enabledGameObjAttach, attach, 1, "EnableGameObjAttachFunc");

    public void OnGameObjAttachDisable(GameObjectAttach attach) => Report(disabledGameObjAttach, attach, 0, "DisableGameObjAttachFunc");

    public void OnGameObjAttachDestroyed(GameObjectAttach attach) =>
        Report(destroyedGameObjAttach, attach.GetInstanceID(), 2, "DestroyGameObjAttachFunc");

    public void OnLoadRawImageEnable(MonoBehaviour image) => Report(enabledLoadRawImage, image, 4, "EnableLoadRawImageFunc");

    public void OnLoadRawImageDisable(MonoBehaviour image) => Report(disabledLoadRawImage, image, 3, "DisableLoadRawImageFunc");

    public void OnLoadRawImageDestroy(MonoBehaviour image) => Report(destroyedLoadRawImage, image.GetInstanceID(), 5, "DestroyLoadRawImageFunc");

    /// <summary>Hands a projectile's hit effect to the scripts at once; a failure of the hook reaches the caller.</summary>
    public void OnProjectileSingleEffect(
        Vorlune.EffectControl hitEffect,
        Vector3 position,
        Quaternion rotation,
        bool hit_effect_with_rotation,
        Vector3 source_scale,
        int layer) =>
        ProjectileSingleEffectFunc?.Invoke(hitEffect, position, rotation, hit_effect_with_rotation, source_scale, layer);

    /// <summary>Hands a UI click effect to the scripts at once; a failure of the hook reaches the caller.</summary>
    public void OnUIMouseClickEffect(
        GameObject? effectInstance,
        GameObject?[]? effects,
        Component? canvas,
        Transform mouse_click_transform) =>
        UIMouseClickEffectFunc?.Invoke(effectInstance, effects, canvas, mouse_click_transform);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    protected override void Update() => DeliverAll();

    /// <summary>
    /// The per-frame delivery: disables before enables, both before destructions. A list without its hook waits for it.
    /// A hook that fails ends this frame's delivery: its list and the lists after it wait for the next frame, so the
    /// order between them holds.
    /// </summary>
    internal void DeliverAll()
    {
        _ = Deliver(disabledGameObjAttach, DisableGameObjAttachFunc, 0, "c:DisableGameObjAttachFunc")
            && Deliver(enabledGameObjAttach, EnableGameObjAttachFunc, 1, "c:EnableGameObjAttachFunc")
            && Deliver(destroyedGameObjAttach, DestroyGameObjAttachFunc, 2, "c:DestroyGameObjAttachFunc")
            && Deliver(disabledLoadRawImage, DisableLoadRawImageFunc, 3, "c:DisableLoadRawImageFunc")
            && Deliver(enabledLoadRawImage, EnableLoadRawImageFunc, 4, "c:EnableLoadRawImageFunc")
            && Deliver(destroyedLoadRawImage, DestroyLoadRawImageFunc, 5, "c:DestroyLoadRawImageFunc");
    }

    private void Report<T>(List<T> list, T entry, int slot, string hookName)
    {
        if (list.Count < maxWaitingReports)
        {
            list.Add(entry);
            return;
        }
        var bit = 1 << slot;
        if ((overflowed & bit) != 0)
            return;
        overflowed |= bit;
        Debug.LogWarning($"[EventDispatcher] {list.Count} reports wait for {hookName}, the most a list keeps; later ones are dropped until it takes them");
    }

    /// <summary>Hands one list to its hook; true when it was handed over or waits for an absent hook, false when the hook failed (logged, the list kept).</summary>
    /// <param name="sampleName">The profile mark: "c:" and the hook's name.</param>
    private bool Deliver<T>(List<T> list, EventListHook<T>? hook, int slot, string sampleName)
    {
        if (list.Count == 0 || hook is null)
            return true;
        LuaProfileHooks.AddProfileBeginSample(sampleName);
        try
        {
            hook(list);
        }
        catch (Exception e)
        {
            // Kept for the next frame, when the hook gets them again with that frame's reports.
            Debug.LogError($"[EventDispatcher] {sampleName[2..]} failed: {e}");
            return false;
        }
        finally
        {
            LuaProfileHooks.AddProfileEndSample();
        }
        list.Clear();
        overflowed &= ~(1 << slot);
        return true;
    }
}
