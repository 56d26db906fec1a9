using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lua.Native;

/// <summary>
/// The argument reads of generated binding functions in one native call each (binding_glue.c, built with this
/// assembly as "libclient-binding-glue.so" and copied beside it): the same checks the glue made with one LuaJIT call
/// per value. Each also gives the translator id of the binding function's upvalue 1 (see
/// <c>ObjectTranslator.FromUpvalue</c>), which took a call of its own. Opened on first use, after LuaJIT (whose
/// symbols it binds to). Main thread of the state passed.
/// </summary>
public static unsafe class BindingGlue
{
    /// <summary>File name of the library beside the assemblies.</summary>
    public const string FileName = "libclient-binding-glue.so";

    // SuppressGCTransition: each only reads stack slots (counts, types, numbers, pointers), never allocates, never
    // raises and never calls back. Read-only after the class constructor, so tiered code sees constants.
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint*, int, void**, double*, int> selfNumbers;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint*, int, int, double*, int> numbers;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint*, void*> self;
    // A full transition: the allocation may run a collection step, whose __gc callbacks come back into C#.
    private static readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> pushUserdata;

    static BindingGlue()
    {
        LuaNativeLibrary.Load();
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (!NativeLibrary.TryLoad(path, out var handle))
            throw new LuaException($"[BindingGlue] {path} is missing: it is built with this assembly (needs Debian's gcc)");
        selfNumbers = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint*, int, void**, double*, int>)Export(handle, "client_self_numbers");
        numbers = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint*, int, int, double*, int>)Export(handle, "client_numbers");
        self = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, nint*, void*>)Export(handle, "client_self");
        pushUserdata = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)Export(handle, "client_push_userdata");
    }

    /// <summary>
    /// True when the call has exactly 1 + <paramref name="count"/> values, a full userdata (its payload into
    /// <paramref name="payload"/>) and numbers (into <paramref name="values"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SelfNumbers(nint L, nint* id, int count, void** payload, double* values) => selfNumbers(L, id, count, payload, values) != 0;

    /// <summary>True when the call has exactly <paramref name="count"/> numbers from <paramref name="first"/> on, read into <paramref name="values"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Numbers(nint L, nint* id, int first, int count, double* values) => numbers(L, id, first, count, values) != 0;

    /// <summary>The payload of the full userdata at index 1, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int* Self(nint L, nint* id) => (int*)self(L, id);

    /// <summary>
    /// Pushes a new 8-byte userdata holding <paramref name="slot"/> and <paramref name="check"/>, with the metatable of
    /// registry reference <paramref name="meta"/>, and stores it at <paramref name="slot"/> of the table of registry
    /// reference <paramref name="cache"/>: the object table's push of a new userdata in one call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushUserdata(nint L, int slot, int check, int meta, int cache) => pushUserdata(L, slot, check, meta, cache);

    private static nint Export(nint handle, string name) =>
        NativeLibrary.TryGetExport(handle, name, out var symbol)
            ? symbol
            : throw new LuaException($"[BindingGlue] {FileName} does not export {name}");
}
