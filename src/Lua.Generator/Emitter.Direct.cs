using System.Globalization;

namespace Lua.Generator;

// Direct paths (LuaBind's Direct): an [UnmanagedCallersOnly] function per listed member that scripts call through
// the FFI. It takes the translator's id, the receiver's userdata payload and plain values, writes its result
// through a pointer and answers ObjectTranslator.DirectOk, DirectSlow (the receiver is not usable: nothing ran) or
// DirectFailed (the member threw or used the state; the translator keeps the message).
internal sealed partial class Emitter
{
    private const string DirectKind = "global::Lua.Binding.DirectKind";

    /// <summary>The registration lines of a class's direct paths (after its normal members).</summary>
    private static void RegisterDirect(CodeWriter w, ClassModel type)
    {
        // A listed member without a direct form was reported (LUAB007) and keeps the normal path only.
        foreach (var group in type.Methods.Where(g => type.Direct.Contains(g.Name)))
        {
            if (DirectShape.Of(type, group, out _) is not { } shape)
                continue;
            var overload = group.Overloads[0];
            var kind = overload.HasSelf ? "Method" : "StaticMethod";
            var math = overload.Returns.Kind == ValueKind.Math ? $", global::Lua.Binding.LuaMathType.{overload.Returns.MathName}" : "";
            var signature = DirectSignature(overload.HasSelf, overload.Parameters.Select(p => p.Type), Result(overload));
            w.Line($"b.Direct({DirectKind}.{kind}, {Names.Utf8(group.Name)}, (void*)({signature})&DM_{Names.Identifier(group.Name)}, {Names.Utf8(shape)}{math});");
        }
        foreach (var property in type.Properties.Where(p => type.Direct.Contains(p.Name)))
        {
            var prefix = property.IsStatic ? "Static" : "";
            var math = property.Type.Kind == ValueKind.Math ? $", global::Lua.Binding.LuaMathType.{property.Type.MathName}" : "";
            if (DirectShape.OfGetter(type, property) is { } get)
            {
                var signature = DirectSignature(!property.IsStatic, [], property.Type);
                w.Line($"b.Direct({DirectKind}.{prefix}Getter, {Names.Utf8(property.Name)}, (void*)({signature})&D{GetterId(property)}, {Names.Utf8(get)}{math});");
            }
            if (DirectShape.OfSetter(type, property) is { } set)
            {
                var signature = DirectSignature(!property.IsStatic, [property.Type], null);
                w.Line($"b.Direct({DirectKind}.{prefix}Setter, {Names.Utf8(property.Name)}, (void*)({signature})&D{SetterId(property)}, {Names.Utf8(set)});");
            }
        }
    }

    /// <summary>The direct functions of a class's listed members.</summary>
    private void DirectFunctions(CodeWriter w, ClassModel type)
    {
        foreach (var group in type.Methods.Where(g => type.Direct.Contains(g.Name) && DirectShape.Of(type, g, out _) is not null))
        {
            var overload = group.Overloads[0];
            var parameters = overload.Parameters.Select((p, i) => (p.Type, "a" + (i + 1).ToString(CultureInfo.InvariantCulture))).ToList();
            var arguments = string.Join(", ", parameters.Select(p => DirectRead(p.Type, p.Item2)));
            var call = overload.HasSelf ? $"self.{overload.Call}({arguments})" : $"{overload.Call}({arguments})";
            DirectFunction(w, type, "DM_" + Names.Identifier(group.Name), overload.HasSelf, parameters, Result(overload), call, null);
        }
        foreach (var property in type.Properties.Where(p => type.Direct.Contains(p.Name)))
        {
            var member = ModelBuilder.Escape(property.Name);
            var access = property.IsStatic ? $"{property.Owner}.{member}" : $"self.{member}";
            if (DirectShape.OfGetter(type, property) is not null)
                DirectFunction(w, type, "D" + GetterId(property), !property.IsStatic, [], property.Type, access, null);
            if (DirectShape.OfSetter(type, property) is not null)
                DirectFunction(w, type, "D" + SetterId(property), !property.IsStatic, [(property.Type, "a1")], null, access, DirectRead(property.Type, "a1"));
        }
    }

    /// <summary>A direct function: <paramref name="call"/> is the call or, with <paramref name="assign"/>, the member written.</summary>
    private static void DirectFunction(CodeWriter w, ClassModel type, string id, bool self, List<(TypeInfo Type, string Name)> parameters,
        TypeInfo? result, string call, string? assign)
    {
        var list = new List<string> { "nint h" };
        if (self)
            list.Add("int* o");
        list.AddRange(parameters.Select(p => $"{DirectType(p.Type)} {p.Name}"));
        if (result is not null)
            list.Add($"{DirectType(result)}* result");
        w.Line();
        w.Line(Callers);
        w.Open($"private static int {id}({string.Join(", ", list)})");
        w.Open("try");
        w.Line($"var t = {Translator}.FromId(h);");
        if (self)
        {
            w.Line($"if (!t.TrySelf<{type.Self.Code}>(o, out var self))");
            w.Line($"    return {Translator}.DirectSlow;");
        }
        w.Line("t.BeginDirect();");
        if (assign is not null)
            w.Line($"{call} = {assign};");
        else if (result is null)
            w.Line(call + ";");
        else
            w.Line($"*result = {DirectWrite(result, call)};");
        w.Line("return t.EndDirect();");
        w.Close();
        w.Open("catch (global::System.Exception e)");
        w.Line($"return {Translator}.FailDirect(h, e);");
        w.Close();
        w.Close();
    }

    /// <summary>The function pointer type of a direct function.</summary>
    private static string DirectSignature(bool self, IEnumerable<TypeInfo> parameters, TypeInfo? result)
    {
        var list = new List<string> { "nint" };
        if (self)
            list.Add("int*");
        list.AddRange(parameters.Select(DirectType));
        if (result is not null)
            list.Add(DirectType(result) + "*");
        list.Add("int");
        return $"delegate* unmanaged[Cdecl]<{string.Join(", ", list)}>";
    }

    private static TypeInfo? Result(Overload overload) => overload.Returns.IsVoid ? null : overload.Returns;

    // Numbers cross as double and booleans as a byte (C bool), read and written as the normal path does.
    private static string DirectType(TypeInfo type) => type.Kind switch
    {
        ValueKind.Number => "double",
        ValueKind.Boolean => "byte",
        _ => type.Code,
    };

    private static string DirectRead(TypeInfo type, string name) =>
        type.Kind == ValueKind.Boolean ? $"({name} != 0)" : $"({type.Code}){name}";

    private static string DirectWrite(TypeInfo type, string value) => type.Kind switch
    {
        ValueKind.Number => $"(double)({value})",
        ValueKind.Boolean => $"({value}) ? (byte)1 : (byte)0",
        _ => value,
    };
}
