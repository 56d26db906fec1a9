using System.Runtime.CompilerServices;

/// <summary>Plugs the generated binding into start-up (<see cref="LuaBindingHooks"/>) when the client assembly loads.</summary>
internal static class LuaBindingInstall
{
#pragma warning disable CA2255 // The hooks must be set before any start-up code asks for them; the client is not a general library.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        LuaBindingHooks.Register ??= LuaBinder.Bind;
        LuaBindingHooks.ReRegister ??= LuaReRegisterBindings.Bind;
    }
}
