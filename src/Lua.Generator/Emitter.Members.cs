/*
 * Writes the C# text of the functions scripts reach through properties, events, indexers and
 * delegate types, plus the class that lets a Lua function act as a delegate. Most methods hand
 * Trampoline a callback that writes the function body: fetch the translator, check the receiver,
 * check the values, then do the access. The emitted code returns the number of Lua results it
 * pushed. Stack positions are fixed by the call form: an instance receiver sits at index 1 and
 * moves what follows up by one.
 */
namespace Lua.Generator;

// Properties, events, indexers, constructors and delegate adapters.
internal sealed partial class Emitter
{
    /// <summary>
    /// Emits the read of one property. An ordinary value is pushed and counted as one result; a
    /// math value is written into an object the script passed in, so nothing is returned.
    /// </summary>
    private void Getter(CodeWriter w, ClassModel type, PropertyModel property)
    {
        var memberName = type.ScriptName + "." + property.Name;
        var member = ModelBuilder.Escape(property.Name);
        Trampoline(w, GetterId(property), () =>
        {
            string access;
            // Index of the math target: 1 for a static property, 2 when the receiver takes index
            // 1.
            var outIndex = "1";
            if (property.IsStatic)
            {
                // The instance path needs no such line, since Receiver writes t in both of its
                // forms.
                if (property.Type.NeedsTranslator)
                    w.Line($"var t = {Translator}.FromUpvalue(L);");
                access = $"{property.Owner}.{member}";
            }
            else
            {
                var (condition, receiver) = Receiver(w, type, "self");
                w.Line($"if (!{condition})");
                w.Line($"    return {Convert}.BadSelf(L, 1, {Names.Literal(memberName)});");
                access = $"{receiver}.{member}";
                outIndex = "2";
            }
            if (property.Type.Kind == ValueKind.Math)
            {
                w.Line(TypeMap.Write(property.Type, outIndex, access));
                w.Line("return 0;");
            }
            else
            {
                w.Line(map.Push(property.Type, access));
                w.Line("return 1;");
            }
        });
    }

    /// <summary>
    /// Emits the write of one property. For a struct receiver the access goes through a reference
    /// into the box, so the assignment changes the script's object and not a copy.
    /// </summary>
    private void Setter(CodeWriter w, ClassModel type, PropertyModel property)
    {
        var memberName = type.ScriptName + "." + property.Name;
        var member = ModelBuilder.Escape(property.Name);
        Trampoline(w, SetterId(property), () =>
        {
            string access;
            var valueIndex = "1";
            if (property.IsStatic)
            {
                if (property.Type.NeedsTranslator)
                    w.Line($"var t = {Translator}.FromUpvalue(L);");
                access = $"{property.Owner}.{member}";
            }
            else
            {
                var (condition, receiver) = Receiver(w, type, "self");
                w.Line($"if (!{condition})");
                w.Line($"    return {Convert}.BadSelf(L, 1, {Names.Literal(memberName)});");
                access = $"{receiver}.{member}";
                valueIndex = "2";
            }
            // The value is checked before it is read, so a wrong type raises an error naming the
            // property and the member is left untouched.
            w.Line($"if (!{map.Check(property.Type, valueIndex)})");
            w.Line($"    return {Convert}.InvalidValue(L, {Names.Literal(memberName)});");
            w.Line($"{access} = {map.Read(property.Type, valueIndex)};");
            w.Line("return 0;");
        });
    }

    /// <summary>
    /// Emits the add or remove function of an event, with ids starting EA_ or ER_ so both can exist
    /// in one wrapper. The receiver, real or unused, holds index 1, so the handler is at 2 and its
    /// optional self at 3 for static events too.
    /// </summary>
    private void EventAccessor(CodeWriter w, ClassModel type, EventModel ev, bool add)
    {
        var memberName = type.ScriptName + "." + ev.Name;
        var id = (add ? "EA_" : "ER_") + Names.Identifier(ev.Name);
        var member = ModelBuilder.Escape(ev.Name);
        Trampoline(w, id, () =>
        {
            w.Line($"var t = {Translator}.FromUpvalue(L);");
            string target;
            if (ev.IsStatic)
            {
                target = $"{ev.Owner}.{member}";
            }
            else
            {
                w.Line($"if (!t.TrySelf<{type.Self.Code}>(L, 1, out var self))");
                w.Line($"    return {Convert}.BadSelf(L, 1, {Names.Literal(memberName)});");
                target = $"self.{member}";
            }
            if (add)
            {
                w.Line($"if (!t.IsDelegate<{ev.Type.Code}>(L, 2))");
                w.Line($"    return {Convert}.InvalidArguments(L, {Names.Literal(memberName)});");
                // The adapter's Create is passed as a function pointer, for turning a Lua function
                // into the event's delegate type.
                w.Line($"var d = t.ToDelegate<{ev.Type.Code}>(L, 2, 3, &{ev.Type.Adapter}.Create);");
                w.Line("if (d != null)");
                w.Line($"    {target} += d;");
            }
            else
            {
                // Removal in C# needs a delegate equal to the one added, and a fresh adapter would
                // not be. So the existing one is looked up by the same two stack slots; when none
                // is found, the event stays as it is.
                w.Line($"var d = t.FindDelegate<{ev.Type.Code}>(L, 2, 3);");
                w.Line("if (d != null)");
                w.Line($"    {target} -= d;");
            }
            w.Line("return 0;");
        });
    }

    /// <summary>
    /// Emits at most two functions, IG for reads and IS for writes, each covering all indexers of
    /// the class that allow that access.
    /// </summary>
    private void Indexers(CodeWriter w, ClassModel type)
    {
        var className = Names.Literal(type.ScriptName);
        // Keys are tried from the lowest rank up, and the first matching check wins, so this order
        // decides between overlapping key types.
        var ordered = type.Indexers.OrderBy(i => i.Key.Rank).ToList();
        if (ordered.Any(i => i.CanRead))
        {
            Trampoline(w, "IG", () =>
            {
                var (condition, receiver) = Receiver(w, type, "self");
                w.Line($"if (!{condition})");
                w.Line($"    return {Convert}.BadSelf(L, 1, {Names.Literal(type.ScriptName + ".Item")});");
                foreach (var indexer in ordered.Where(i => i.CanRead))
                {
                    w.Open($"if ({map.Check(indexer.Key, "2")})");
                    w.Line(map.Push(indexer.Value, $"{receiver}[{map.Read(indexer.Key, "2")}]"));
                    w.Line("return 1;");
                    w.Close();
                }
                // Reached when no key type matched index 2.
                w.Line($"return {Convert}.NoMember(L, 2, {className});");
            });
        }
        if (ordered.Any(i => i.CanWrite))
        {
            Trampoline(w, "IS", () =>
            {
                var (condition, receiver) = Receiver(w, type, "self");
                w.Line($"if (!{condition})");
                w.Line($"    return {Convert}.BadSelf(L, 1, {Names.Literal(type.ScriptName + ".Item")});");
                foreach (var indexer in ordered.Where(i => i.CanWrite))
                {
                    // Key and value must both fit; if either fails, the next indexer is tried.
                    w.Open($"if ({map.Check(indexer.Key, "2")} && {map.Check(indexer.Value, "3")})");
                    w.Line($"{receiver}[{map.Read(indexer.Key, "2")}] = {map.Read(indexer.Value, "3")};");
                    w.Line("return 0;");
                    w.Close();
                }
                w.Line($"return {Convert}.NoMember(L, 2, {className});");
            });
        }
    }

    /// <summary>A delegate type's class table is called as <c>D(f, self)</c> to make a delegate from a Lua function.</summary>
    private void Creator(CodeWriter w, ClassModel type)
    {
        Trampoline(w, "Create", () =>
        {
            w.Line($"var t = {Translator}.FromUpvalue(L);");
            w.Line("if (lua_type(L, 1) != LUA_TFUNCTION)");
            w.Line($"    return {Convert}.InvalidArguments(L, {Names.Literal(type.ScriptName)});");
            // The function is at index 1 and its optional self at 2, one lower than in an event
            // call, which has a receiver slot first.
            w.Line($"t.PushObject(L, t.ToDelegate<{type.Self.Code}>(L, 1, 2, &{type.Self.Adapter}.Create));");
            w.Line("return 1;");
        });
    }

    /// <summary>
    /// Emits a LuaDelegate subclass whose Invoke has the delegate's own signature. Invoke pushes
    /// its arguments, runs the Lua function and converts the result, while exceptions go to Fail
    /// instead of reaching the caller.
    /// </summary>
    private void Adapter(CodeWriter w, ClassModel type)
    {
        var invoke = type.Type.DelegateInvokeMethod!;
        var parameters = invoke.Parameters.Select(p => map.Classify(p.Type)!).ToList();
        var returns = map.Classify(invoke.ReturnType)!;
        var adapter = type.Self.Adapter;
        w.Line($"/// <summary>Calls a Lua function as a {Names.Code(type.Type).Replace("global::", "")}.</summary>");
        w.Open($"internal sealed unsafe class {adapter} : global::Lua.Binding.LuaDelegate");
        w.Line($"private {adapter}(global::Lua.LuaFunction function, int self)");
        w.Line("    : base(function, self)");
        w.Line("{");
        w.Line("}");
        w.Line();
        // The returned delegate is bound to the new adapter's Invoke, so the delegate itself keeps
        // the adapter alive.
        w.Line($"public static {type.Self.Code} Create(global::Lua.LuaFunction function, int self) => new {adapter}(function, self).Invoke;");
        var signature = string.Join(", ", invoke.Parameters.Select((p, i) => $"{Names.Code(p.Type)} a{i}"));
        var returnCode = returns.IsVoid ? "void" : returns.Code;
        // When the call cannot begin or fails, the caller gets the default value of the return
        // type.
        var fail = returns.IsVoid ? "return;" : "return default;";
        // A params array at the end reaches the script as separate arguments, one per element.
        var spread = invoke.Parameters.Length > 0 && invoke.Parameters[invoke.Parameters.Length - 1].IsParams && parameters[parameters.Count - 1].Element is not null;
        // For (int a0, params string[] a1) this is 1 and the count becomes 1 + (a1?.Length ?? 0):
        // three strings give 4 arguments, a null array gives 1.
        var fixedCount = spread ? parameters.Count - 1 : parameters.Count;
        var countCode = spread ? $"{fixedCount} + (a{fixedCount}?.Length ?? 0)" : fixedCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        w.Open($"public {returnCode} Invoke({signature})");
        w.Line($"var count = {countCode};");
        w.Line($"if (!Begin(count, out var L, out var top))");
        w.Line($"    {fail}");
        w.Open("try");
        // The local is declared only if some push or read will name it; for a spread array the
        // element type matters too, as elements are pushed one by one.
        if (parameters.Any(p => p.NeedsTranslator || (spread && p.Element is { NeedsTranslator: true })) || returns.NeedsTranslator)
            w.Line("var t = Translator;");
        for (var i = 0; i < fixedCount; i++)
            w.Line(map.Push(parameters[i], "a" + i));
        if (spread)
        {
            // Runs count minus the fixed arguments, so a null array is never indexed: its loop has
            // zero turns.
            w.Line($"for (var i = 0; i < count - {fixedCount}; i++)");
            w.Line("{");
            w.Line("    " + map.Push(parameters[fixedCount].Element!, $"a{fixedCount}[i]"));
            w.Line("}");
        }
        w.Line($"if (!Call(L, top, count, {(returns.IsVoid ? 0 : 1)}))");
        w.Line($"    {fail}");
        if (!returns.IsVoid)
            w.Line($"return {map.Read(returns, "top + 2")};");
        w.Close();
        w.Open("catch (global::System.Exception e)");
        w.Line("Fail(e);");
        if (!returns.IsVoid)
            w.Line("return default;");
        w.Close();
        w.Open("finally");
        // Placed in finally so the stack returns to its old height on every way out of the try;
        // the result has been converted by then.
        w.Line("lua_settop(L, top);");
        w.Close();
        w.Close();
        w.Close();
    }
}
