/*
 * Names the kinds of value that the Lua generator tells apart.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal enum ValueKind
{
    /// <summary>
    /// Being first it is zero, so a default ValueKind reads as Void.
    /// </summary>
    Void,
    Number,
    Int64,
    UInt64,
    Boolean,
    String,
    Char,
    Enum,
    Math,
    Bytes,
    StringValue,
    Function,
    Table,
    LuaRef,
    TypeObject,
    Object,
    Delegate,
    Class,
    Struct,
    Array,
    List,
    Dictionary,
    Nullable,
    IntPtr,
}
