/*
 * Gives Lua scripts the engine's quaternion formulas as native functions that take and return
 * loose numbers. PushNatives puts the functions on the Lua stack; when Lua calls one, it reads its
 * arguments by stack position through Number, Vector and Rotation, calls the engine's Quaternion,
 * and pushes the components of the result. The integer it returns tells Lua how many of the top
 * stack values are results. Each body is wrapped in a catch that hands the exception to
 * LuaError.Return, because a managed exception must not unwind through the native frames that
 * called it.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>The rotation formulas the scripts' Quaternion calls, on plain numbers so no value crosses as a struct.</summary>
internal static unsafe partial class LuaMath
{
    /// <summary>
    /// Must equal the number of functions PushNatives leaves on the stack, so adding a native there
    /// means raising this too.
    /// </summary>
    public const int NativeCount = 8;

    /// <summary>Pushes the natives in the order the library takes them, each wrapped for the error convention.</summary>
    public static void PushNatives(nint L)
    {
        // The order is positional: all these functions share one signature, so swapping two lines
        // still compiles but hands the library the wrong formula.
        LuaStack.PushFunction(L, &Euler);
        LuaStack.PushFunction(L, &ToEuler);
        LuaStack.PushFunction(L, &AngleAxis);
        LuaStack.PushFunction(L, &LookRotation);
        LuaStack.PushFunction(L, &FromToRotation);
        LuaStack.PushFunction(L, &Slerp);
        LuaStack.PushFunction(L, &Lerp);
        LuaStack.PushFunction(L, &Angle);
    }

    /// <summary>
    /// The strict type test matters because lua_tonumber alone would accept numeric strings and
    /// turn nil or a missing argument into 0.
    /// </summary>
    private static float Number(nint L, int index) =>
        lua_type(L, index) == LUA_TNUMBER ? (float)lua_tonumber(L, index) : throw new ArgumentException($"number expected as argument {index}");

    private static Vector3 Vector(nint L, int index) => new(Number(L, index), Number(L, index + 1), Number(L, index + 2));

    private static Quaternion Rotation(nint L, int index) =>
        new(Number(L, index), Number(L, index + 1), Number(L, index + 2), Number(L, index + 3));

    /// <summary>
    /// Pushes x first and w last, the same order Rotation reads, so a result can be passed straight
    /// back as an argument.
    /// </summary>
    private static int Push(nint L, Quaternion q)
    {
        lua_pushnumber(L, q.X);
        lua_pushnumber(L, q.Y);
        lua_pushnumber(L, q.Z);
        lua_pushnumber(L, q.W);
        return 4;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Euler(nint L)
    {
        try
        {
            return Push(L, Quaternion.Euler(Number(L, 1), Number(L, 2), Number(L, 3)));
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToEuler(nint L)
    {
        try
        {
            var angles = Rotation(L, 1).eulerAngles;
            lua_pushnumber(L, angles.X);
            lua_pushnumber(L, angles.Y);
            lua_pushnumber(L, angles.Z);
            return 3;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AngleAxis(nint L)
    {
        try
        {
            // The angle is argument 1 and the axis takes 2 to 4.
            return Push(L, Quaternion.AngleAxis(Number(L, 1), Vector(L, 2)));
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LookRotation(nint L)
    {
        try
        {
            // Forward is arguments 1 to 3 and up is 4 to 6; up has no default here, so omitting it
            // raises an error.
            return Push(L, Quaternion.LookRotation(Vector(L, 1), Vector(L, 4)));
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromToRotation(nint L)
    {
        try
        {
            return Push(L, Quaternion.FromToRotation(Vector(L, 1), Vector(L, 4)));
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Slerp(nint L)
    {
        try
        {
            // Two rotations fill arguments 1 to 4 and 5 to 8, which puts the blend factor at 9.
            return Push(L, Quaternion.Slerp(Rotation(L, 1), Rotation(L, 5), Number(L, 9)));
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Lerp(nint L)
    {
        try
        {
            return Push(L, Quaternion.Lerp(Rotation(L, 1), Rotation(L, 5), Number(L, 9)));
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Angle(nint L)
    {
        try
        {
            lua_pushnumber(L, Quaternion.Angle(Rotation(L, 1), Rotation(L, 5)));
            return 1;
        }
        catch (Exception e)
        {
            return LuaError.Return(L, e);
        }
    }
}
