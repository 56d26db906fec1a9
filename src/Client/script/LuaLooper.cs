using Engine;
using Lua;
using Lua.Binding;

/// <summary>
/// The per-frame script driver on the boot object: runs the update beat (frame time, unscaled frame time), releases
/// script references whose wrappers were finalised and calls <c>GameUpdate</c> every frame; runs the late beat after
/// all frame updates (then one step of the binding layer's release of object slots) and the fixed beat every fixed
/// step. The beats are the script tables <c>UpdateBeat</c>, <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c>.
/// Main thread.
/// </summary>
public sealed class LuaLooper : MonoBehaviour
{
    /// <summary>The script state; set by the boot component right after adding the driver.</summary>
    [NonSerialized]
    public LuaState? luaState;

    internal LuaFunction? luaUpdate;

    internal LuaBeatEvent? UpdateEvent;

    internal LuaBeatEvent? LateUpdateEvent;

    internal LuaBeatEvent? FixedUpdateEvent;

    // A step that fails every frame fails the same way each time: the first in full, then a count once a second.
    private readonly RepeatedErrorLog errors = new("LuaLooper");

    protected override void Start()
    {
        try
        {
            var state = luaState ?? throw new InvalidOperationException("[LuaLooper] no script state was given");
            UpdateEvent = LuaBeatEvent.Bind(state, "UpdateBeat");
            LateUpdateEvent = LuaBeatEvent.Bind(state, "LateUpdateBeat");
            FixedUpdateEvent = LuaBeatEvent.Bind(state, "FixedUpdateBeat");
            luaUpdate = state.GetFunction("GameUpdate");
        }
        catch
        {
            // Without its beats the driver has nothing to run; the engine logs why.
            Destroy(this);
            throw;
        }
    }

    protected override void Update()
    {
        var state = luaState;
        if (state is null || state.IsDisposed || UpdateEvent is null)
            return;
        errors.Flush();
        // Each step on its own: a failing beat listener must not stop the collect or GameUpdate of this frame.
        try
        {
            UpdateEvent.Call(Time.deltaTime, Time.unscaledDeltaTime);
        }
        catch (Exception e)
        {
            ReportStep("UpdateBeat", e);
        }
        LuaProfileHooks.AddProfileBeginSample("luaState collect");
        try
        {
            state.Collect();
        }
        catch (Exception e)
        {
            ReportStep("collect", e);
        }
        finally
        {
            LuaProfileHooks.AddProfileEndSample();
        }
        if (luaUpdate is { IsAlive: true } update)
        {
            LuaProfileHooks.AddProfileBeginSample("luaUpdate Call");
            try
            {
                update.Call();
            }
            catch (Exception e)
            {
                ReportStep("GameUpdate", e);
            }
            finally
            {
                LuaProfileHooks.AddProfileEndSample();
            }
        }
    }

    protected override void LateUpdate()
    {
        if (luaState is not { IsDisposed: false } || LateUpdateEvent is null)
            return;
        try
        {
            LateUpdateEvent.Call();
        }
        catch (Exception e)
        {
            ReportStep("LateUpdateBeat", e);
        }
        try
        {
            LuaBinding.StepCollect(luaState);
        }
        catch (Exception e)
        {
            ReportStep("slot release", e);
        }
    }

    protected override void FixedUpdate()
    {
        if (luaState is not { IsDisposed: false } || FixedUpdateEvent is null)
            return;
        try
        {
            FixedUpdateEvent.Call(Time.fixedDeltaTime);
        }
        catch (Exception e)
        {
            ReportStep("FixedUpdateBeat", e);
        }
    }

    private void ReportStep(string step, Exception e) =>
        errors.Report(step, e.Message, e is LuaException lua ? lua.FullText : e.ToString());

    protected override void OnDestroy()
    {
        if (luaState is null)
            return;
        UpdateEvent?.Dispose();
        LateUpdateEvent?.Dispose();
        FixedUpdateEvent?.Dispose();
        luaUpdate?.Dispose();
        UpdateEvent = LateUpdateEvent = FixedUpdateEvent = null;
        luaUpdate = null;
        luaState = null;
    }
}
