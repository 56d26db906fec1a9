using System.Numerics;
using Engine;
using Game;
using Lua;

/// <summary>
/// Collects the enable, disable and destroy reports of attach points and raw images and hands each
/// non-empty list to its script hook once per frame, instead of one script call per report.
/// Projectile hit effects and UI click effects go to their hooks at once. A list whose hook is
/// absent is emptied each frame. Main thread.
/// </summary>
public sealed class EventDispatcher : MonoBehaviour
{
    private const int InitialCapacity = 256;

    private readonly List<GameObjectAttach> enabledGameObjAttach = new(InitialCapacity);
    private readonly List<GameObjectAttach> disabledGameObjAttach = new(InitialCapacity);
    private readonly List<int> destroyedGameObjAttach = new(InitialCapacity);
    private readonly List<MonoBehaviour> enabledLoadRawImage = new(InitialCapacity);
    private readonly List<MonoBehaviour> disabledLoadRawImage = new(InitialCapacity);
    private readonly List<int> destroyedLoadRawImage = new(InitialCapacity);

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

    public void OnGameObjAttachEnable(GameObjectAttach attach) => enabledGameObjAttach.Add(attach);

    public void OnGameObjAttachDisable(GameObjectAttach attach) => disabledGameObjAttach.Add(attach);

    public void OnGameObjAttachDestroyed(GameObjectAttach attach) => destroyedGameObjAttach.Add(attach.GetInstanceID());

    public void OnLoadRawImageEnable(MonoBehaviour image) => enabledLoadRawImage.Add(image);

    public void OnLoadRawImageDisable(MonoBehaviour image) => disabledLoadRawImage.Add(image);

    public void OnLoadRawImageDestroy(MonoBehaviour image) => destroyedLoadRawImage.Add(image.GetInstanceID());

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
    /// The per-frame delivery: disables before enables, both before destructions. A hook that fails ends this frame's
    /// delivery: its list and the lists after it wait for the next frame, so the order between them holds.
    /// </summary>
    internal void DeliverAll()
    {
        _ = Deliver(disabledGameObjAttach, DisableGameObjAttachFunc, "c:DisableGameObjAttachFunc")
            && Deliver(enabledGameObjAttach, EnableGameObjAttachFunc, "c:EnableGameObjAttachFunc")
            && Deliver(destroyedGameObjAttach, DestroyGameObjAttachFunc, "c:DestroyGameObjAttachFunc")
            && Deliver(disabledLoadRawImage, DisableLoadRawImageFunc, "c:DisableLoadRawImageFunc")
            && Deliver(enabledLoadRawImage, EnableLoadRawImageFunc, "c:EnableLoadRawImageFunc")
            && Deliver(destroyedLoadRawImage, DestroyLoadRawImageFunc, "c:DestroyLoadRawImageFunc");
    }

    /// <summary>Hands one list to its hook; false when the hook failed (logged, the list kept).</summary>
    /// <param name="sampleName">The profile mark: "c:" and the hook's name.</param>
    private static bool Deliver<T>(List<T> list, EventListHook<T>? hook, string sampleName)
    {
        if (list.Count == 0)
            return true;
        if (hook is null)
        {
            // Nobody will ever read these; keeping them would grow the list for the whole session.
            list.Clear();
            return true;
        }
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
        return true;
    }
}
