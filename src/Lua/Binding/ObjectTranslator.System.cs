/*
 * Runs once per translator: the constructor calls RegisterSystemTypes after it has stored the
 * registry references and opened the math types. The unmanaged functions registered there find
 * their translator through upvalue 1, read the receiver from stack position 1 and hand exceptions
 * to LuaError.Return. Two metamethod handlers, for tostring and equality, are instead passed to
 * the binding's Lua library by the constructor. TryPushValue and TryGetValue serve the
 * ILuaObjectTranslator hooks; containers send each element back through LuaStack.PushObject, so
 * nested values are converted too.
 */
using System.Runtime.CompilerServices;
using System.Collections;
using System.Runtime.InteropServices;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

// The classes every state has: System.Object (the base of every bound class and the metatable of objects whose
// class is not bound) and System.Type (what typeof returns); and the dynamic pushes and reads behind LuaStack's
// PushObject and ToObject.
public sealed unsafe partial class ObjectTranslator
{
    private void RegisterSystemTypes(nint L)
    {
        var builder = BeginClass(L, typeof(object), "System.Object", null);
        builder.Method("ToString"u8, &ObjectToString);
        builder.Method("Equals"u8, &ObjectEquals);
        builder.Method("GetHashCode"u8, &ObjectGetHashCode);
        builder.Method("GetType"u8, &ObjectGetType);
        builder.Constructor(&NewObject);
        builder.End();
        // The dictionary lookup throws when the class has no entry, so this has to come after the
        // registration above.
        objectMeta = classes[typeof(object)].MetaReference;

        // System.Object comes first because it is named here as the base class.
        builder = BeginClass(L, typeof(Type), "System.Type", typeof(object));
        builder.Getter("Name"u8, &TypeName);
        builder.Getter("FullName"u8, &TypeFullName);
        builder.End();

        // The two Type objects were pushed while their class was being registered; give them its metatable now.
        var typeMeta = MetaReference(L, typeof(object).GetType());
        foreach (var early in (Type[])[typeof(object), typeof(Type)])
        {
            // While the weak cache still holds the userdata, PushObject returns that same one, so
            // the metatable set below changes the value that is already in use, not a second one.
            PushObject(L, early);
            lua_rawgeti(L, LUA_REGISTRYINDEX, typeMeta);
            // Takes the metatable off the stack and leaves the userdata, which the pop below
            // removes; each pass ends at the height it began.
            lua_setmetatable(L, -2);
            lua_pop(L, 1);
        }

        // The raw write bypasses any __newindex on the globals table. At that point the stack
        // holds globals at -3, the key at -2 and the function at -1.
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        lua_pushliteral(L, "typeof"u8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, typeofRef);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// LuaStack.PushObject for values the host does not know: engine value types as their structs, enums as
    /// numbers, arrays, lists and dictionaries as new tables, everything else as an object.
    /// </summary>
    private bool TryPushValue(nint L, object value)
    {
        // Tried first, because an engine struct that reached the default case would become a boxed
        // userdata instead. Every path here returns true, so a failure shows only as an exception.
        if (TryPushMath(L, value))
            return true;
        switch (value)
        {
            case Enum:
                // Converts the underlying number, so a member with value 3 arrives as 3. A double
                // is exact only up to 2^53; larger 64-bit values may be rounded.
                lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            // Tested before IList, so a type that implements both becomes a keyed table.
            case IDictionary dictionary:
                PushDictionary(L, dictionary);
                return true;
            case IList list:
                PushList(L, list);
                return true;
            default:
                PushObject(L, value);
                return true;
        }
    }

    private bool TryGetValue(nint L, int index, out object? value)
    {
        var type = lua_type(L, index);
        if (type == LUA_TUSERDATA)
        {
            value = GetObject(L, index);
            // True with a null value means our userdata whose object is gone; false means a
            // userdata that is not ours.
            return IsOurUserdata(L, index);
        }
        if (type == LUA_TCDATA)
        {
            value = ReadMath(L, index);
            return value is not null;
        }
        value = null;
        return false;
    }

    /// <summary>
    /// The table is a snapshot: later changes on either side do not reach the other.
    /// </summary>
    private void PushList(nint L, IList list)
    {
        // Each nesting level reserves its own stack room, since an element may itself be a list or
        // dictionary.
        if (lua_checkstack(L, 4) == 0)
            throw new LuaException("[ObjectTranslator] stack overflow while pushing a list");
        lua_createtable(L, list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            LuaStack.PushObject(L, list[i]);
            // Lua arrays start at 1: a list of 10 and 20 gives t[1] = 10 and t[2] = 20.
            lua_rawseti(L, -2, i + 1);
        }
    }

    private void PushDictionary(nint L, IDictionary dictionary)
    {
        if (lua_checkstack(L, 4) == 0)
            throw new LuaException("[ObjectTranslator] stack overflow while pushing a dictionary");
        lua_createtable(L, 0, dictionary.Count);
        var entries = dictionary.GetEnumerator();
        while (entries.MoveNext())
        {
            // Keys take the same conversion as values. Keys that become the same Lua value share
            // one entry, and the last one enumerated wins.
            LuaStack.PushObject(L, entries.Key);
            LuaStack.PushObject(L, entries.Value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>
    /// Null when argument 1 is missing, is not our userdata or has been released; callers turn that
    /// into a script error.
    /// </summary>
    private static object? Receiver(nint L) => FromUpvalue(L).GetObject(L, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(nint L)
    {
        // The catch must cover the whole body, because an exception that escapes an
        // UnmanagedCallersOnly method ends the process.
        try
        {
            var value = Receiver(L) ?? throw new LuaException("invalid arguments to method: System.Object.ToString");
            LuaStack.PushString(L, value.ToString());
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(nint L)
    {
        try
        {
            var value = Receiver(L) ?? throw new LuaException("invalid arguments to method: System.Object.Equals");
            lua_pushboolean(L, value.Equals(LuaStack.ToObject(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectGetHashCode(nint L)
    {
        try
        {
            var value = Receiver(L) ?? throw new LuaException("invalid arguments to method: System.Object.GetHashCode");
            // Every 32-bit hash code fits a double exactly, negative ones included.
            lua_pushnumber(L, value.GetHashCode());
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectGetType(nint L)
    {
        try
        {
            var value = Receiver(L) ?? throw new LuaException("invalid arguments to method: System.Object.GetType");
            FromUpvalue(L).PushObject(L, value.GetType());
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewObject(nint L)
    {
        try
        {
            FromUpvalue(L).PushObject(L, new object());
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeName(nint L)
    {
        try
        {
            // The cast gives null for a receiver of another class, so it fails with the same error
            // as a missing one.
            var type = Receiver(L) as Type ?? throw new LuaException("invalid arguments to method: System.Type.Name");
            LuaStack.PushString(L, type.Name);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeFullName(nint L)
    {
        try
        {
            var type = Receiver(L) as Type ?? throw new LuaException("invalid arguments to method: System.Type.FullName");
            LuaStack.PushString(L, type.FullName);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>__tostring of bound userdata: the object's ToString, "null" for a released slot.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(nint L)
    {
        try
        {
            var translator = FromUpvalue(L);
            var value = translator.GetObject(L, 1);
            // Unlike the ToString method, this does not throw for a released object, so printing
            // one still works. A ToString that returns null also prints as "null".
            LuaStack.PushString(L, value?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    /// <summary>__eq of bound userdata (one function for all classes, as Lua 5.1 compares the handlers): Equals of the objects.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqualsMeta(nint L)
    {
        try
        {
            var translator = FromUpvalue(L);
            var a = translator.GetObject(L, 1);
            var b = translator.GetObject(L, 2);
            // Lua asks only when the two userdata differ, for example two boxes of equal structs.
            // Two released objects compare equal; a released left side never equals a live right
            // side.
            lua_pushboolean(L, (a is null ? b is null : a.Equals(b)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }
}
