/*
 * Writes one C function per method name, which picks the overload at run time. Group expands each
 * overload into the argument counts it accepts, sorts these forms and has Branch write an if block
 * for each; the first block whose conditions hold makes the call, and falling past them all raises
 * an argument error. A group that NumbersOnly accepts gets a shorter body, where one native call
 * checks and reads everything. Receiver is shared with the property and indexer code.
 */
using System.Globalization;

namespace Lua.Generator;

// Method groups: overload ranking and the argument-checking branches.
internal sealed partial class Emitter
{
    /// <summary>One C function for every overload of a name, chosen by argument count and then by the values' types.</summary>
    private void Group(CodeWriter w, ClassModel type, MethodGroup group, string id)
    {
        var memberName = type.ScriptName + "." + group.Name;
        // With this form the script passes the object to fill as the first argument. Constructors,
        // grouped under the name New, are left out.
        var outMath = group.Name != "New" && group.OutMath.Length > 0;
        // Shifts every later index: with a target at 1, the first real argument is at 2, and n is
        // the stack height minus one.
        var offset = outMath ? 1 : 0;
        var forms = new List<(Overload Overload, int Count, bool Params)>();
        foreach (var overload in group.Overloads)
        {
            var self = overload.HasSelf ? 1 : 0;
            if (overload.HasParamsArray)
            {
                // A params overload gets a single open-ended form, tested with n >= count, where
                // the others get one form per exact count.
                forms.Add((overload, overload.MaxArguments + self, true));
                continue;
            }
            // Optional parameters become separate forms: a minimum of 1 and a maximum of 3 on an
            // instance method give counts 2, 3 and 4, as the receiver is counted.
            for (var count = overload.MinArguments; count <= overload.MaxArguments; count++)
                forms.Add((overload, count + self, false));
        }
        // Order is what resolves overloads, since the first match wins. Exact counts come before
        // the open-ended params forms, which could otherwise take their calls; within a count,
        // lower ranks are tried first.
        var ordered = forms.Where(f => !f.Params).OrderBy(f => f.Count).ThenBy(f => RankKey(f.Overload), StringComparer.Ordinal)
            .Concat(forms.Where(f => f.Params).OrderBy(f => RankKey(f.Overload), StringComparer.Ordinal)).ToList();
        if (group.Name != "New" && NumbersOnly(group, outMath) is { } numbers)
        {
            Trampoline(w, id, () => NumbersOnlyBody(w, group.Overloads[0], numbers, outMath, memberName));
            return;
        }
        Trampoline(w, id, () =>
        {
            w.Line($"var t = {Translator}.FromUpvalue(L);");
            w.Line(offset == 0 ? "var n = lua_gettop(L);" : "var n = lua_gettop(L) - 1;");
            var branch = 0;
            foreach (var (overload, count, isParams) in ordered)
                Branch(w, overload, count, isParams, offset, branch++, memberName, outMath);
            w.Line($"return {Convert}.InvalidArguments(L, {Names.Literal(memberName)});");
        });
    }

    /// <summary>
    /// Builds a sort key from the ranks of the receiver and the visible parameters. Two digits keep
    /// text order equal to number order up to 99: ranks 2 and 10 give "02,10", which sorts before
    /// "10,02".
    /// </summary>
    private static string RankKey(Overload overload)
    {
        var ranks = new List<int>();
        if (overload.Self is not null)
            ranks.Add(overload.Self.Rank);
        ranks.AddRange(overload.Visible.Select(p => p.Type.Rank));
        return string.Join(",", ranks.Select(r => r.ToString("D2", CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Writes one if block: its conditions test count, receiver and arguments, and its body
    /// converts the values, calls the member and pushes the results. No conversion that could
    /// misread a value runs before its check.
    /// </summary>
    private void Branch(CodeWriter w, Overload overload, int count, bool isParams, int offset, int branch, string memberName, bool outMath)
    {
        string Index(int argument) => (argument + offset).ToString(CultureInfo.InvariantCulture);
        var conditions = new List<string> { isParams ? $"n >= {count}" : $"n == {count}" };
        var argument = 1;
        string? receiver = null;
        if (overload.HasSelf)
        {
            var self = overload.Self!;
            // Unsafe.Unbox gives a reference into the box, so a method that changes the struct
            // changes the script's object; a cast would work on a copy. The branch number keeps
            // names apart, because an out variable in an if condition belongs to the enclosing
            // block.
            if (overload.Kind == OverloadKind.Instance && self.Kind == ValueKind.Struct)
            {
                conditions.Add($"t.TrySelfBox<{self.Code}>(L, {Index(1)}, out var box{branch})");
                receiver = $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{self.Code}>(box{branch})";
            }
            else if (self.Kind is ValueKind.Class or ValueKind.Delegate or ValueKind.TypeObject)
            {
                conditions.Add($"t.TrySelf<{self.Code}>(L, {Index(1)}, out var self{branch})");
                receiver = $"self{branch}";
            }
            else
            {
                // Other receivers, such as a struct passed to an extension method, are checked and
                // read like a plain argument.
                conditions.Add(map.Check(self, Index(1)));
                receiver = map.Read(self, Index(1));
            }
            argument = 2;
        }
        // The parameters this form passes: every out parameter, the first visible ones up to the count; the
        // optional ones after that are left to their defaults.
        var visibleCount = count - (overload.HasSelf ? 1 : 0);
        var passed = new List<(ParameterModel Parameter, int Index, int Position)>();
        var used = 0;
        for (var i = 0; i < overload.Parameters.Count; i++)
        {
            var parameter = overload.Parameters[i];
            if (parameter.IsOut)
            {
                // An out parameter takes no stack slot, so neither the argument index nor the used
                // count moves.
                passed.Add((parameter, 0, i));
                continue;
            }
            if (parameter.IsParams)
            {
                passed.Add((parameter, 0, i));
                break;
            }
            // Tested after the out and params cases, so that one of those following the last
            // supplied argument is still passed.
            if (used == visibleCount)
                break;
            passed.Add((parameter, argument, i));
            var check = map.Check(parameter.Type, Index(argument));
            // A check that accepts anything is dropped to keep the condition short.
            if (check != "true")
                conditions.Add(check);
            argument++;
            used++;
        }
        w.Open($"if ({string.Join(" && ", conditions)})");
        var arguments = new List<string>();
        foreach (var (parameter, index, position) in passed)
        {
            if (parameter.IsOut)
            {
                arguments.Add($"out var o{position}");
                continue;
            }
            if (parameter.IsParams)
            {
                var element = parameter.Type.Element!;
                // By now argument is one past the fixed ones. With a receiver and one fixed
                // parameter it is 3, so rest holds n - 2 elements, read from index 3, or from 4
                // when a math target comes first.
                var first = argument + offset;
                w.Line($"var rest = new {element.Code}[n - {argument - 1}];");
                w.Open("for (var i = 0; i < rest.Length; i++)");
                var check = map.Check(element, $"{first} + i");
                if (check != "true")
                {
                    w.Line($"if (!{check})");
                    // The branch is already entered, so an element of the wrong type ends the call
                    // with an error and no later form is tried.
                    w.Line($"    return {Convert}.InvalidArguments(L, {Names.Literal(memberName)});");
                }
                w.Line($"rest[i] = {map.Read(element, $"{first} + i")};");
                w.Close();
                arguments.Add("rest");
                continue;
            }
            if (parameter.IsRef)
            {
                // A ref argument needs a variable of its own, which is pushed again after the call
                // so the script sees the new value.
                w.Line($"var a{position} = {map.Read(parameter.Type, Index(index))};");
                arguments.Add($"ref a{position}");
                continue;
            }
            arguments.Add(map.Read(parameter.Type, Index(index)));
        }
        var argumentText = string.Join(", ", arguments);
        var call = overload.Kind switch
        {
            OverloadKind.Constructor => $"new {overload.Call}({argumentText})",
            OverloadKind.Instance => $"{receiver}.{overload.Call}({argumentText})",
            OverloadKind.Extension => $"{overload.Call}({receiver}{(argumentText.Length > 0 ? ", " : "")}{argumentText})",
            _ => $"{overload.Call}({argumentText})",
        };
        // Counts pushed values: the return value comes first, then out and ref values in parameter
        // order. A bool method with one out parameter returns 2. A result written to a math target
        // adds nothing.
        var results = 0;
        if (overload.Returns.IsVoid)
        {
            w.Line(call + ";");
        }
        else
        {
            w.Line($"var r = {call};");
            if (outMath)
            {
                w.Line(TypeMap.Write(overload.Returns, "1", "r"));
            }
            else
            {
                w.Line(map.Push(overload.Returns, "r"));
                results++;
            }
        }
        foreach (var (parameter, _, position) in passed)
        {
            if (parameter.IsOut)
            {
                w.Line(map.Push(parameter.Type, $"o{position}"));
                results++;
            }
            else if (parameter.IsRef)
            {
                w.Line(map.Push(parameter.Type, $"a{position}"));
                results++;
            }
        }
        w.Line($"return {results};");
        w.Close();
    }

    /// <summary>
    /// Writes <c>t</c> (the translator) and gives the check and the expression of the receiver at index 1; an object
    /// receiver is read with the translator id in one native call.
    /// </summary>
    private static (string Condition, string Receiver) Receiver(CodeWriter w, ClassModel type, string name)
    {
        // Only structs need the boxed object itself; see Branch for why it is not copied out.
        if (type.Self.Kind == ValueKind.Struct)
        {
            w.Line($"var t = {Translator}.FromUpvalue(L);");
            return ($"t.TrySelfBox<{type.Self.Code}>(L, 1, out var box)", $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{type.Self.Code}>(box)");
        }
        w.Line("nint id;");
        w.Line($"var payload = {Glue}.Self(L, &id);");
        w.Line($"var t = {Translator}.FromId(id);");
        return ($"t.TrySelf<{type.Self.Code}>(payload, out var {name})", name);
    }

    /// <summary>
    /// The one-call form of a method group of a single overload that takes only numbers (after a class receiver,
    /// or static): the native glue checks the count and the types and reads the numbers, as the branches would.
    /// Null when the group has another shape.
    /// </summary>
    private static int? NumbersOnly(MethodGroup group, bool outMath)
    {
        if (group.Overloads.Count != 1)
            return null;
        var overload = group.Overloads[0];
        // Optional parameters are excluded too, because the native check accepts one exact count
        // only.
        if (overload.Parameters.Any(p => p.IsOut || p.IsRef || p.IsParams || p.IsOptional || p.Type.Kind != ValueKind.Number))
            return null;
        var count = overload.Parameters.Count;
        // A static method without parameters has no numbers to read and takes the ordinary
        // branches, as does an instance method that fills a math target.
        return overload.Kind switch
        {
            OverloadKind.Instance when !outMath && overload.Self?.Kind is ValueKind.Class => count,
            OverloadKind.Static when count > 0 => count,
            _ => null,
        };
    }

    /// <summary>
    /// Writes the body for a group NumbersOnly accepted. The numbers land in a stack buffer of
    /// doubles and are cast to each parameter's type in the call.
    /// </summary>
    private void NumbersOnlyBody(CodeWriter w, Overload overload, int count, bool outMath, string memberName)
    {
        w.Line("nint id;");
        w.Line(count > 0 ? $"double* v = stackalloc double[{count}];" : "double* v = null;");
        var arguments = string.Join(", ", overload.Parameters.Select((p, i) => $"({p.Type.Code})v[{i}]"));
        string call;
        if (overload.Kind == OverloadKind.Instance)
        {
            w.Line("void* p;");
            // A failed native check leaves t null, so the id is used only after success, and both
            // failures end at the argument error below.
            w.Line($"var t = {Glue}.SelfNumbers(L, &id, {count}, &p, v) ? {Translator}.FromId(id) : null;");
            w.Open($"if (t is not null && t.TrySelf<{overload.Self!.Code}>((int*)p, out var self0))");
            call = $"self0.{overload.Call}({arguments})";
        }
        else
        {
            // The third argument is the index of the first number: 2 when a math target holds
            // index 1.
            w.Line($"var t = {Glue}.Numbers(L, &id, {(outMath ? 2 : 1)}, {count}, v) ? {Translator}.FromId(id) : null;");
            w.Open("if (t is not null)");
            call = $"{overload.Call}({arguments})";
        }
        if (overload.Returns.IsVoid)
        {
            w.Line(call + ";");
            w.Line("return 0;");
        }
        else
        {
            w.Line($"var r = {call};");
            if (outMath)
            {
                w.Line(TypeMap.Write(overload.Returns, "1", "r"));
                w.Line("return 0;");
            }
            else
            {
                w.Line(map.Push(overload.Returns, "r"));
                w.Line("return 1;");
            }
        }
        w.Close();
        // Reached only when a check failed, since both paths inside the block return.
        w.Line($"return {Convert}.InvalidArguments(L, {Names.Literal(memberName)});");
    }
}
