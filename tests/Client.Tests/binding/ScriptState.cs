using Lua;
using Lua.Binding;

namespace Client.Tests.Binding;

/// <summary>A state set up as start-up does: the re-registrations, the client's binding list and the base script.</summary>
internal sealed class ScriptState : IDisposable
{
    public ScriptState()
    {
        State = new LuaState();
        LuaBinding.Open(State);
        LuaReRegister.Register(State);
        LuaBindingHooks.Register!(State);
        LuaBinding.Start(State);
        Translator = LuaBinding.TryGet(State)!;
    }

    public LuaState State { get; }

    public ObjectTranslator Translator { get; }

    public object?[] Run(string chunk) => State.DoString(chunk);

    public object? First(string chunk)
    {
        var results = State.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }

    public void Dispose() => State.Dispose();
}
