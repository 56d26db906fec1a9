using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>A fresh state with the binding open and the test list bound.</summary>
public sealed class BoundState : IDisposable
{
    public BoundState()
    {
        State = new LuaState();
        TestBindings.Bind(State);
        Translator = LuaBinding.TryGet(State)!;
    }

    public LuaState State { get; }

    public ObjectTranslator Translator { get; }

    public object? Run(string chunk)
    {
        var results = State.DoString(chunk);
        return results.Length > 0 ? results[0] : null;
    }

    public void Dispose() => State.Dispose();
}
