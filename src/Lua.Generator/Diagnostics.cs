/*
 * Defines the messages the generator reports about a binding list. The code that creates a
 * diagnostic must pass its arguments in placeholder order, as the compiler does not check them
 * against the format. Warnings cover names in Only or Except; the other rules are errors.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

internal static class Diagnostics
{
    private const string Category = "LuaBinding";

    public static readonly DiagnosticDescriptor UnknownMember = new(
        "LUAB001", "Unknown member in a binding list",
        "{0} has no public member '{1}' to bind (listed in Only or Except)", Category, DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor BadStringValue = new(
        "LUAB002", "Byte-buffer value of the wrong shape",
        "{0} cannot travel as a Lua string: it needs a public ReadOnlySpan<byte> Span property and a public constructor taking a byte[]",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BoundTwice = new(
        "LUAB003", "Type bound twice", "{0} is listed more than once", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor CannotBind = new(
        "LUAB004", "Type cannot be bound", "{0} cannot be bound: {1}", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor MemberSkipped = new(
        "LUAB005", "Listed member cannot be bound",
        "{0}.{1} is listed in Only but cannot be bound: {2}", Category, DiagnosticSeverity.Warning, true);

    /// <summary>
    /// The third argument is a reason in the form DirectShape.Of gives, such as "it is generic".
    /// RegisterDirect skips such a member, which keeps its normal path.
    /// </summary>
    public static readonly DiagnosticDescriptor NoDirectForm = new(
        "LUAB007", "Listed member has no direct form",
        "{0}.{1} is listed in Direct but cannot be called directly: {2}", Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// BindingGenerator.Generate reports this for a nested class and returns no source files with
    /// it.
    /// </summary>
    public static readonly DiagnosticDescriptor BadList = new(
        "LUAB006", "Binding list must be a top-level partial class",
        "The binding list {0} must be a top-level static partial class", Category, DiagnosticSeverity.Error, true);
}
