/*
 * Sorts bound types by shape; DirectShape gives Static ones no object receiver.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal enum ClassKind
{
    Class,
    Struct,
    Static,
    Interface,
    Delegate,
}
