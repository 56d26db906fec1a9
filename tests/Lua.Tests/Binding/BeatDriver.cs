/*
 * Forwards the engine's frame callbacks to the Lua beat tables that Bind looked up; until Bind
 * runs the fields are null and the callbacks do nothing.
 */
using Engine;
using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>Runs the three beats from a component, as the client's per-frame driver does.</summary>
public sealed class BeatDriver : MonoBehaviour
{
    private LuaState? state;
    private LuaBeatEvent? update;
    private LuaBeatEvent? late;
    private LuaBeatEvent? fixedBeat;

    public void Bind(LuaState luaState)
    {
        state = luaState;
        update = LuaBeatEvent.Bind(luaState, "UpdateBeat");
        late = LuaBeatEvent.Bind(luaState, "LateUpdateBeat");
        fixedBeat = LuaBeatEvent.Bind(luaState, "FixedUpdateBeat");
    }

    protected override void Update()
    {
        update?.Call(Time.deltaTime, Time.unscaledDeltaTime);
        // Runs after the listeners and releases the references that finalisers have queued.
        state?.Collect();
    }

    protected override void LateUpdate()
    {
        late?.Call();
        if (state is not null)
            LuaBinding.StepCollect(state);
    }

    protected override void FixedUpdate() => fixedBeat?.Call(Time.fixedDeltaTime);

    /// <summary>
    /// Releases only the beat handles; the state stays with the caller of Bind.
    /// </summary>
    protected override void OnDestroy()
    {
        update?.Dispose();
        late?.Dispose();
        fixedBeat?.Dispose();
    }
}
