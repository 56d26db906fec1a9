/*
 * Tells how an Overload is called; HasSelf holds for Instance and Extension.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal enum OverloadKind
{
    Static,
    Instance,
    Extension,
    Constructor,
}
