/*
 * Turns Roslyn type symbols into cached TypeInfo objects, then builds C# text from those. Classify
 * drives the first half: ClassifyNew tries the kinds in a fixed order, falls back to struct or
 * class, and calls Classify again for nested types. Check, Read and Push do the second half by
 * switching on Kind; for collections, Read and Push call Converter, which records a pair of
 * element functions. Classifying therefore fills Delegates and Enums, while building text fills
 * Converters, so each is complete only when that work is done.
 */
using Microsoft.CodeAnalysis;

namespace Lua.Generator;

/// <summary>
/// Classifies the types that appear in bound members and writes the code that checks, reads and pushes them.
/// Delegate and enum types met along the way are collected, so the binding registers them too.
/// Generated code names: <c>L</c> the state, <c>t</c> the translator.
/// </summary>
internal sealed class TypeMap
{
    /// <summary>
    /// These three are pasted as text into generated code, so a rename of the runtime types must be
    /// repeated here by hand.
    /// </summary>
    private const string Convert = "global::Lua.Binding.LuaConvert";
    private const string Stack = "global::Lua.LuaStack";
    private const string Translator = "global::Lua.Binding.ObjectTranslator";

    /// <summary>
    /// A null value means that the type was refused or is still being classified. The default
    /// comparer ignores nullable annotations, so string and string? share one entry.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, TypeInfo?> known = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// Types in this set become StringValue: they are read by passing a byte array to their
    /// constructor and pushed through their Span member, so each one needs both.
    /// </summary>
    private readonly HashSet<ITypeSymbol> stringValues;
    /// <summary>
    /// Grows as a side effect of Read and Push, so enumerate it only after the last of those calls.
    /// </summary>
    private readonly Dictionary<string, (string Read, string Push)> converters = new();
    /// <summary>
    /// Numbers the pattern variables that PushNullable writes; it only counts up, so the names nv0,
    /// nv1 and so on do not repeat within one TypeMap.
    /// </summary>
    private int temporary;

    public TypeMap(Compilation compilation, HashSet<ITypeSymbol> stringValues)
    {
        Compilation = compilation;
        this.stringValues = stringValues;
    }

    public Compilation Compilation { get; }

    /// <summary>Delegate types in the order they were met.</summary>
    public List<INamedTypeSymbol> Delegates { get; } = new();

    /// <summary>Enum types in the order they were met.</summary>
    public List<INamedTypeSymbol> Enums { get; } = new();

    /// <summary>Element converters to emit: name, and the code of their read and push functions.</summary>
    public IEnumerable<KeyValuePair<string, (string Read, string Push)>> Converters => converters;

    /// <summary>The info for <paramref name="type"/>, or null when it cannot cross (pointers, spans, open generics...).</summary>
    public TypeInfo? Classify(ITypeSymbol type)
    {
        // A stored null is a hit as well, so a refused type is not examined again.
        if (known.TryGetValue(type, out var info))
            return info;
        // A placeholder stops recursion through delegate signatures that mention themselves.
        known[type] = null;
        // For a delegate D that takes a D, the inner lookup finds the placeholder, gets null and
        // refuses the parameter, so D itself is refused.
        info = ClassifyNew(type);
        known[type] = info;
        return info;
    }

    private TypeInfo? ClassifyNew(ITypeSymbol type)
    {
        // Ref-like types such as spans cannot be boxed or used as type arguments in the generic
        // helper calls that Read and Push write.
        if (type is ITypeParameterSymbol || type is IPointerTypeSymbol || type is IFunctionPointerTypeSymbol || type.IsRefLikeType)
            return null;
        switch (type.SpecialType)
        {
            case SpecialType.System_Void:
                return new TypeInfo(ValueKind.Void, type);
            case SpecialType.System_Boolean:
                return new TypeInfo(ValueKind.Boolean, type);
            case SpecialType.System_Char:
                return new TypeInfo(ValueKind.Char, type);
            case SpecialType.System_SByte:
            // These types travel as a Lua number, read and pushed as a double. A double holds
            // integers exactly only up to 2^53, so long and ulong below get kinds with their own
            // helpers.
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return new TypeInfo(ValueKind.Number, type);
            case SpecialType.System_Int64:
                return new TypeInfo(ValueKind.Int64, type);
            case SpecialType.System_UInt64:
                return new TypeInfo(ValueKind.UInt64, type);
            case SpecialType.System_String:
                return new TypeInfo(ValueKind.String, type);
            case SpecialType.System_Object:
                return new TypeInfo(ValueKind.Object, type);
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return new TypeInfo(ValueKind.IntPtr, type);
        }
        if (type is IArrayTypeSymbol array)
        {
            // Only one-dimensional arrays cross. A jagged int[][] passes, as an Array whose
            // element is an Array of Number.
            if (array.Rank != 1)
                return null;
            // Tested before the element is classified, so byte[] crosses as one block of bytes,
            // while a List<byte> still crosses element by element.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return new TypeInfo(ValueKind.Bytes, type);
            var element = Classify(array.ElementType);
            // A refused element refuses the whole array, as with the lists and dictionaries below.
            return element is null || element.IsVoid ? null : new TypeInfo(ValueKind.Array, type) { Element = element };
        }
        // From here on the type is a named one with its type arguments filled in; List<T> with an
        // open T stops here.
        if (type is not INamedTypeSymbol named || ContainsTypeParameter(named))
            return null;
        // Must come before the value type fallback, or int? would become a Struct instead of a
        // Nullable around Number.
        if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            var inner = Classify(named.TypeArguments[0]);
            return inner is null ? null : new TypeInfo(ValueKind.Nullable, type) { Element = inner };
        }
        // Enums are value types too, so they have to be caught before the Struct fallback. The
        // underlying type is kept because Read and Push cast through it on the way from and to
        // double.
        if (named.TypeKind == TypeKind.Enum)
        {
            if (!Enums.Contains(named, SymbolEqualityComparer.Default))
                Enums.Add(named);
            return new TypeInfo(ValueKind.Enum, type) { Underlying = Names.Code(named.EnumUnderlyingType!) };
        }
        // These names must match before the fallbacks, which would make Vector2 a Struct and
        // LuaTable a Class. MathName becomes part of the helper names, so Vector2 gives
        // t.IsVector2, ToVector2 and PushVector2.
        var full = named.ToDisplayString();
        switch (full)
        {
            case "System.Numerics.Vector2":
                return new TypeInfo(ValueKind.Math, type) { MathName = "Vector2" };
            case "System.Numerics.Vector3":
                return new TypeInfo(ValueKind.Math, type) { MathName = "Vector3" };
            case "System.Numerics.Vector4":
                return new TypeInfo(ValueKind.Math, type) { MathName = "Vector4" };
            case "System.Numerics.Quaternion":
                return new TypeInfo(ValueKind.Math, type) { MathName = "Quaternion" };
            case "Engine.Color":
                return new TypeInfo(ValueKind.Math, type) { MathName = "Color" };
            case "Engine.Rect":
                return new TypeInfo(ValueKind.Math, type) { MathName = "Rect" };
            case "Lua.LuaFunction":
                return new TypeInfo(ValueKind.Function, type);
            case "Lua.LuaTable":
                return new TypeInfo(ValueKind.Table, type);
            case "Lua.LuaRef":
                return new TypeInfo(ValueKind.LuaRef, type);
            // Depth 2 counts MemberInfo and object, the same result DepthOf would give, and puts
            // the rank at 10 + (20 - 2) = 28.
            case "System.Type":
                return new TypeInfo(ValueKind.TypeObject, type) { Depth = 2 };
        }
        // Placed ahead of the struct and class fallbacks, so that membership in the set decides
        // the kind.
        if (stringValues.Contains(named))
            return new TypeInfo(ValueKind.StringValue, type);
        if (named.TypeKind == TypeKind.Delegate)
            return ClassifyDelegate(named);
        // The original definition is compared because it spells its parameter as T: List<int> is
        // tested as List<T>. The match is on the exact type, so a class derived from List<int>
        // falls through to Class.
        if (named.IsGenericType && named.TypeArguments.Length == 1 && IsListShape(named.OriginalDefinition.ToDisplayString()))
        {
            var element = Classify(named.TypeArguments[0]);
            if (element is null || element.IsVoid)
                return null;
            return new TypeInfo(ValueKind.List, type) { Element = element };
        }
        if (named.IsGenericType && named.TypeArguments.Length == 2 && IsDictionaryShape(named.OriginalDefinition.ToDisplayString()))
        {
            // Key and value are both classified before either is tested, so enums or delegates
            // found in one are collected even when the other is refused.
            var key = Classify(named.TypeArguments[0]);
            var value = Classify(named.TypeArguments[1]);
            if (key is null || value is null || key.IsVoid || value.IsVoid)
                return null;
            return new TypeInfo(ValueKind.Dictionary, type) { Key = key, Element = value };
        }
        if (named.IsValueType)
            return new TypeInfo(ValueKind.Struct, type);
        // Interfaces land here too, with depth 0 as they have no base type. TypeInfo.Rank then
        // gives them 30, a direct child of object 29, and deeper classes less, so the more derived
        // are tried first.
        return new TypeInfo(ValueKind.Class, type) { Depth = DepthOf(named) };
    }

    private TypeInfo? ClassifyDelegate(INamedTypeSymbol type)
    {
        var invoke = type.DelegateInvokeMethod;
        if (invoke is null || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly)
            return null;
        foreach (var parameter in invoke.Parameters)
        {
            // The pattern refuses null and void in one test. Parameters passed by ref, out or in
            // are refused as well.
            if (parameter.RefKind != RefKind.None || Classify(parameter.Type) is not { IsVoid: false })
                return null;
        }
        // Unlike a parameter, the return type may be void, so only null is refused.
        if (Classify(invoke.ReturnType) is null)
            return null;
        // Reached only when the whole signature can cross. Delegates used in the signature were
        // added during its classification, so for Action<Action<bool>> the inner Action<bool>
        // comes first in the list.
        if (!Delegates.Contains(type, SymbolEqualityComparer.Default))
            Delegates.Add(type);
        return new TypeInfo(ValueKind.Delegate, type) { Adapter = AdapterName(type) };
    }

    /// <summary>
    /// Action&lt;bool&gt; has the script name System.Action_bool and so gets A_System_Action_bool.
    /// Read refers to the class by this name, so the emitted adapter must carry it too.
    /// </summary>
    public static string AdapterName(INamedTypeSymbol type) => "A_" + Names.Identifier(Names.Script(type));

    private static bool IsListShape(string definition) => definition is
        "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>" or "System.Collections.Generic.ICollection<T>"
        or "System.Collections.Generic.IEnumerable<T>" or "System.Collections.Generic.IReadOnlyList<T>"
        or "System.Collections.Generic.IReadOnlyCollection<T>";

    /// <summary>
    /// The strings must match Roslyn's default display, including the parameter names TKey and
    /// TValue and the space after the comma.
    /// </summary>
    private static bool IsDictionaryShape(string definition) => definition is
        "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IDictionary<TKey, TValue>"
        or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>";

    /// <summary>
    /// Looks through arrays and type arguments at any depth: Dictionary&lt;string, T[]&gt; is
    /// caught by way of the array's element. A type without arguments gives false.
    /// </summary>
    private static bool ContainsTypeParameter(ITypeSymbol type) => type switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol array => ContainsTypeParameter(array.ElementType),
        INamedTypeSymbol named => named.TypeArguments.Any(ContainsTypeParameter),
        _ => false,
    };

    private static int DepthOf(INamedTypeSymbol type)
    {
        var depth = 0;
        // Counts up to and including object, so object itself would give 0 and a class directly
        // below it 1.
        for (var b = type.BaseType; b is not null; b = b.BaseType)
            depth++;
        return depth;
    }

    /// <summary>The check of the argument at stack index <paramref name="index"/> (a C# expression text).</summary>
    public string Check(TypeInfo type, string index) => type.Kind switch
    {
        ValueKind.Number or ValueKind.Char or ValueKind.Enum => $"{Convert}.IsNumber(L, {index})",
        ValueKind.Int64 or ValueKind.UInt64 => $"{Convert}.IsInt64(L, {index})",
        ValueKind.Boolean => $"{Convert}.IsBoolean(L, {index})",
        ValueKind.String => $"{Convert}.IsString(L, {index})",
        ValueKind.Math => $"t.Is{type.MathName}(L, {index})",
        ValueKind.Bytes or ValueKind.StringValue => $"{Convert}.IsBytes(L, {index})",
        ValueKind.Function => $"{Convert}.IsFunction(L, {index})",
        ValueKind.Table => $"{Convert}.IsTable(L, {index})",
        ValueKind.LuaRef => $"({Convert}.IsFunction(L, {index}) || {Convert}.IsTable(L, {index}))",
        ValueKind.TypeObject or ValueKind.Class => $"t.IsObject<{type.Code}>(L, {index})",
        ValueKind.Object => "true",
        ValueKind.Delegate => $"t.IsDelegate<{type.Code}>(L, {index})",
        ValueKind.Struct => $"t.IsStruct<{type.Code}>(L, {index})",
        ValueKind.Array or ValueKind.List or ValueKind.Dictionary =>
            $"({Convert}.IsTable(L, {index}) || t.GetObject(L, {index}) is {type.Code})",
        ValueKind.Nullable => $"(lua_type(L, {index}) <= LUA_TNIL || {Check(type.Element!, index)})",
        ValueKind.IntPtr => $"({Convert}.IsNumber(L, {index}) || lua_type(L, {index}) == LUA_TLIGHTUSERDATA)",
        _ => "false",
    };

    /// <summary>The read of the argument at stack index <paramref name="index"/> that its check accepted.</summary>
    public string Read(TypeInfo type, string index) => type.Kind switch
    {
        ValueKind.Number => $"({type.Code})lua_tonumber(L, {index})",
        ValueKind.Char => $"(char)lua_tonumber(L, {index})",
        ValueKind.Enum => $"({type.Code})({type.Underlying})lua_tonumber(L, {index})",
        ValueKind.Int64 => $"{Convert}.ToInt64(L, {index})",
        ValueKind.UInt64 => $"{Convert}.ToUInt64(L, {index})",
        ValueKind.Boolean => $"(lua_toboolean(L, {index}) != 0)",
        ValueKind.String => $"{Stack}.ReadString(L, {index})",
        ValueKind.Math => $"{Translator}.To{type.MathName}(L, {index})",
        ValueKind.Bytes => $"{Convert}.ToBytes(L, {index})",
        ValueKind.StringValue => $"new {type.Code}({Convert}.ToBytes(L, {index}) ?? global::System.Array.Empty<byte>())",
        ValueKind.Function => $"{Convert}.ToFunction(L, {index})",
        ValueKind.Table => $"{Convert}.ToTable(L, {index})",
        ValueKind.LuaRef => $"(lua_type(L, {index}) == LUA_TFUNCTION ? (global::Lua.LuaRef){Convert}.ToFunction(L, {index}) : {Convert}.ToTable(L, {index}))",
        ValueKind.TypeObject or ValueKind.Class => $"t.ToObject<{type.Code}>(L, {index})",
        ValueKind.Object => $"{Stack}.ToObject(L, {index})",
        ValueKind.Delegate => $"t.ToDelegate<{type.Code}>(L, {index}, 0, &{type.Adapter}.Create)",
        ValueKind.Struct => $"t.ToStruct<{type.Code}>(L, {index})",
        ValueKind.Array => $"{Convert}.ToArray<{type.Element!.Code}>(t, L, {index}, &Converters.{Converter(type.Element!)}Read)",
        ValueKind.List => $"{Convert}.ToList<{type.Element!.Code}>(t, L, {index}, &Converters.{Converter(type.Element!)}Read)",
        ValueKind.Dictionary =>
            $"{Convert}.ToDictionary<{type.Key!.Code}, {type.Element!.Code}>(t, L, {index}, &Converters.{Converter(type.Key!)}Read, &Converters.{Converter(type.Element!)}Read)",
        ValueKind.Nullable => $"(lua_type(L, {index}) <= LUA_TNIL ? ({type.Code})null : {Read(type.Element!, index)})",
        ValueKind.IntPtr => $"({type.Code})(lua_type(L, {index}) == LUA_TLIGHTUSERDATA ? (nint)lua_touserdata(L, {index}) : (nint)lua_tonumber(L, {index}))",
        _ => $"default({type.Code})",
    };

    /// <summary>The statement that pushes <paramref name="value"/> (an expression evaluated once).</summary>
    public string Push(TypeInfo type, string value) => type.Kind switch
    {
        ValueKind.Number or ValueKind.Char or ValueKind.IntPtr => $"lua_pushnumber(L, (double)({value}));",
        ValueKind.Enum => $"lua_pushnumber(L, (double)({type.Underlying})({value}));",
        ValueKind.Int64 => $"{Stack}.PushInt64(L, {value});",
        ValueKind.UInt64 => $"{Stack}.PushUInt64(L, {value});",
        ValueKind.Boolean => $"lua_pushboolean(L, ({value}) ? 1 : 0);",
        ValueKind.String => $"{Stack}.PushString(L, {value});",
        ValueKind.Math => $"t.Push{type.MathName}(L, {value});",
        ValueKind.Bytes => $"{Convert}.PushBytes(L, {value});",
        ValueKind.StringValue => $"{Stack}.PushUtf8(L, ({value}).Span);",
        ValueKind.Function or ValueKind.Table or ValueKind.LuaRef => $"{Convert}.PushRef(L, {value});",
        ValueKind.TypeObject or ValueKind.Class or ValueKind.Delegate or ValueKind.Struct => $"t.PushObject(L, {value});",
        ValueKind.Object => $"{Stack}.PushObject(L, {value});",
        ValueKind.Array or ValueKind.List =>
            $"{Convert}.PushList<{type.Element!.Code}>(t, L, {value}, &Converters.{Converter(type.Element!)}Push);",
        ValueKind.Dictionary =>
            $"{Convert}.PushDictionary<{type.Key!.Code}, {type.Element!.Code}>(t, L, {value}, &Converters.{Converter(type.Key!)}Push, &Converters.{Converter(type.Element!)}Push);",
        ValueKind.Nullable => PushNullable(type, value),
        _ => "lua_pushnil(L);",
    };

    /// <summary>Fills the fresh engine value at <paramref name="index"/> that a wrapper passed in.</summary>
    public static string Write(TypeInfo type, string index, string value) => $"{Translator}.Write{type.MathName}(L, {index}, {value});";

    private string PushNullable(TypeInfo type, string value)
    {
        // The value may be a call, so the written text evaluates it once in the pattern and pushes
        // the variable. For int? the result tests the value against int nv0, pushes nv0 as a
        // number on a match, and pushes nil otherwise.
        var name = "nv" + temporary++;
        return $"if (({value}) is {type.Element!.Code} {name}) {{ {Push(type.Element!, name)} }} else {{ lua_pushnil(L); }}";
    }

    /// <summary>The name of the read/push pair for collection elements of <paramref name="type"/>, made on first use.</summary>
    private string Converter(TypeInfo type)
    {
        // An int element gives Cint, so an int[] read refers to Converters.CintRead. For other
        // types the dots and angle brackets of the code name turn into underscores.
        var name = "C" + Names.Identifier(type.Code.Replace("global::", ""));
        if (!converters.ContainsKey(name))
        {
            // The name is claimed before Read and Push run, because both can come back here for
            // nested elements; a second request for the same name then returns at once.
            converters[name] = ("", "");
            // The parameter names matter: the text from Read and Push uses t and L directly, and
            // is handed i as the index and v as the value. Both functions are static because their
            // addresses are taken with &.
            var read = $"public static {type.Code} {name}Read({Translator} t, nint L, int i) => {Read(type, "i")};";
            var push = $"public static void {name}Push({Translator} t, nint L, {type.Code} v) {{ {Push(type, "v")} }}";
            converters[name] = (read, push);
        }
        return name;
    }
}
