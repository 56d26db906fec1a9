namespace Lua;

/// <summary>
/// The binding layer's hook into the host: how .NET objects without a built-in Lua form travel, and the release of
/// object slots. Installed with <see cref="LuaState.Translator"/>; called on the main thread only.
/// </summary>
public interface ILuaObjectTranslator
{
    /// <summary>Pushes <paramref name="value"/> onto <paramref name="L"/>; false when it has no Lua form.</summary>
    bool TryPush(nint L, object value);

    /// <summary>Reads the userdata (or other value the host does not know) at <paramref name="index"/>.</summary>
    bool TryGetObject(nint L, int index, out object? value);

    /// <summary>Releases the slots whose userdata Lua has collected; called by <see cref="LuaState.Collect"/>.</summary>
    void Collect();
}
