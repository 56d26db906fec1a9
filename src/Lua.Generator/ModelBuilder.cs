/*
 * Turns the entries of a binding list into class, delegate and enum models by reading Roslyn
 * symbols. Build drives it all and appends to the public lists, so it is to be run once per
 * instance. It sorts the entries, creates the class models, links their bases, collects members,
 * adds extension methods and checks Direct names, in that order, because each step reads what
 * earlier ones stored. Types met in signatures go through the shared TypeMap, whose Delegates and
 * Enums are turned into models last. A member with no script form is left out and its reason
 * usually kept in the model's Skipped list.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lua.Generator;

/// <summary>Turns a binding list into class, delegate and enum models.</summary>
internal sealed class ModelBuilder
{
    /// <summary>
    /// Shared by all steps: besides answering how a type crosses, Classify gathers the delegates
    /// and enums that Build reads at the end.
    /// </summary>
    private readonly TypeMap map;
    private readonly BindingList list;
    private readonly Dictionary<ITypeSymbol, BindEntry> classEntries = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// Names given in the list, for enums and delegates as well as classes. ScriptName also looks
    /// up outer types here.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, string> nameOverrides = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// A type counts as bound when it is a key here, so the keys must be complete before
    /// NearestBoundBase or Segment runs.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, ClassModel> models = new(SymbolEqualityComparer.Default);
    private readonly HashSet<ITypeSymbol> lazyEnumsAndDelegates = new(SymbolEqualityComparer.Default);

    public ModelBuilder(Compilation compilation, BindingList list)
    {
        this.list = list;
        map = new TypeMap(compilation, list.StringValues);
    }

    public TypeMap Map => map;

    public BindingList List => list;

    /// <summary>
    /// Shares its name with the class that holds the descriptors, which is why those are written
    /// out as Lua.Generator.Diagnostics.
    /// </summary>
    public List<Diagnostic> Diagnostics { get; } = new();

    /// <summary>Bound classes, base classes first.</summary>
    public List<ClassModel> Classes { get; } = new();

    public List<ClassModel> Delegates { get; } = new();

    public List<EnumModel> Enums { get; } = new();

    public void Build()
    {
        CheckStringValues();
        var seen = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var entry in list.Entries)
        {
            // The first entry for a type wins; a later one is reported and dropped whole, its name
            // and options included.
            if (!seen.Add(entry.Type))
            {
                Report(Lua.Generator.Diagnostics.BoundTwice, entry.Location, entry.Type.ToDisplayString());
                continue;
            }
            if (entry.Name is not null)
                nameOverrides[entry.Type] = entry.Name;
            // Refuses List<> but lets List<int> through: a generic definition has its own type
            // parameters as arguments, a closed type has real ones.
            if (entry.Type.IsUnboundGenericType || entry.Type.TypeParameters.Length > 0 && entry.Type.TypeArguments.Any(a => a is ITypeParameterSymbol))
            {
                Report(Lua.Generator.Diagnostics.CannotBind, entry.Location, entry.Type.ToDisplayString(), "open generic types have no script form");
                continue;
            }
            switch (entry.Type.TypeKind)
            {
                case TypeKind.Enum:
                    // Called for its effect: the enum is picked up from map.Enums at the end of
                    // Build.
                    map.Classify(entry.Type);
                    break;
                case TypeKind.Delegate:
                    // The pattern also fails on null, so an unclassified delegate and one
                    // classified as something else are both reported.
                    if (map.Classify(entry.Type) is not { Kind: ValueKind.Delegate })
                        Report(Lua.Generator.Diagnostics.CannotBind, entry.Location, entry.Type.ToDisplayString(), "its signature has a type without a script form");
                    break;
                default:
                    classEntries[entry.Type] = entry;
                    break;
            }
        }

        foreach (var entry in classEntries.Values)
        {
            var type = entry.Type;
            // Static is tested first because a static class would otherwise fall through to Class.
            var kind = type.IsStatic ? ClassKind.Static
                : type.TypeKind == TypeKind.Interface ? ClassKind.Interface
                : type.IsValueType ? ClassKind.Struct
                : ClassKind.Class;
            // Self must not be null, so a type the map cannot classify gets a plain Class
            // description.
            var self = map.Classify(type) ?? new TypeInfo(ValueKind.Class, type);
            // ScriptName needs the finished nameOverrides, since a nested type may be listed
            // before the outer type whose new name it takes over.
            var model = new ClassModel(type, ScriptName(type), kind, self) { Lazy = entry.Lazy };
            if (entry.Direct is not null)
                model.Direct = entry.Direct;
            models[type] = model;
        }
        // A separate pass, so that a class listed before its base still finds the base's model.
        foreach (var model in models.Values)
            model.Base = NearestBoundBase(model.Type);
        foreach (var model in models.Values)
            Collect(model, classEntries[model.Type]);
        // Must follow Collect, which adds its groups without looking for existing ones; the other
        // way round, a class could end up with two groups of one name.
        AddExtensions();
        // Comes after the extensions so that an extension method may be named in Direct too.
        foreach (var model in models.Values)
            CheckDirect(model, classEntries[model.Type]);

        // Depth is 0 without a bound base and one more than the base's otherwise, so with A and B
        // : A bound, A (0) comes before B (1).
        foreach (var model in models.Values.OrderBy(m => m.Depth))
            Classes.Add(model);

        // Delegates met in signatures may mention further delegates; the list grows while it is walked.
        for (var i = 0; i < map.Delegates.Count; i++)
            Delegates.Add(DelegateModel(map.Delegates[i]));
        // Read after the delegates, whose signatures can bring in further enums. EnumModel
        // classifies nothing, so the list does not change under this loop.
        foreach (var type in map.Enums)
            Enums.Add(EnumModel(type));
    }

    /// <summary>
    /// Reports types that cannot be made from and read as bytes: each needs a public instance Span
    /// of ReadOnlySpan&lt;byte&gt; and a public constructor taking one byte[]. The type stays in
    /// the list either way.
    /// </summary>
    private void CheckStringValues()
    {
        foreach (var type in list.StringValues.OfType<INamedTypeSymbol>())
        {
            // GetMembers gives just what the type itself declares, so a Span inherited from a base
            // class does not count.
            var hasSpan = type.GetMembers("Span").OfType<IPropertySymbol>().Any(p =>
                p.DeclaredAccessibility == Accessibility.Public && !p.IsStatic
                && p.Type.ToDisplayString() == "System.ReadOnlySpan<byte>");
            var hasConstructor = type.InstanceConstructors.Any(c =>
                c.DeclaredAccessibility == Accessibility.Public && c.Parameters.Length == 1
                && c.Parameters[0].Type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte });
            if (!hasSpan || !hasConstructor)
                Report(Lua.Generator.Diagnostics.BadStringValue, null, type.ToDisplayString());
        }
    }

    /// <summary>
    /// Finds the name scripts use: the override if there is one, else the default, in which a
    /// nested type follows the renaming of its outer types. If the defaults are Outer and
    /// Outer.Inner and Outer is renamed to O, Inner becomes O.Inner.
    /// </summary>
    private string ScriptName(INamedTypeSymbol type)
    {
        if (nameOverrides.TryGetValue(type, out var name))
            return name;
        if (type.ContainingType is { } outer)
        {
            var prefix = ScriptName(outer);
            var script = Names.Script(type);
            // Cuts by length without comparing, so it relies on a nested type's default name
            // starting with that of its outer type.
            var own = script.Substring(Names.Script(outer).Length);
            return prefix + own;
        }
        return Names.Script(type);
    }

    /// <summary>
    /// Skips unbound classes on the way up: for C : B : A with just A and C bound, the base of C is
    /// A. Interfaces are not searched.
    /// </summary>
    private ClassModel? NearestBoundBase(INamedTypeSymbol type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (models.TryGetValue(b, out var model))
                return model;
        }
        return null;
    }

    /// <summary>The class and its ancestors up to the nearest bound one: their members are shown by this class.</summary>
    private List<INamedTypeSymbol> Segment(INamedTypeSymbol type)
    {
        var segment = new List<INamedTypeSymbol> { type };
        // For C : B : A with A bound and B not, the segment of C is C, B. The order, most derived
        // first, lets Collect settle hiding by taking the first member of a name.
        for (var b = type.BaseType; b is not null && !models.ContainsKey(b) && !IsRoot(b); b = b.BaseType)
            segment.Add(b);
        return segment;
    }

    /// <summary>
    /// Both walks up the base types end here, so members of object and the other roots are not
    /// gathered for the classes that inherit them.
    /// </summary>
    private static bool IsRoot(INamedTypeSymbol type) =>
        type.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum
            or SpecialType.System_Delegate or SpecialType.System_MulticastDelegate;

    /// <summary>
    /// Unlike Segment, this goes on through bound bases, because Collect merges their overloads.
    /// The most derived class comes first.
    /// </summary>
    private static List<INamedTypeSymbol> Chain(INamedTypeSymbol type)
    {
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t is not null && !IsRoot(t); t = t.BaseType)
            chain.Add(t);
        return chain;
    }

    /// <summary>
    /// Obsolete("x", true) hides a member, since generated code that used it would not compile;
    /// Obsolete("x") is just a warning and leaves it visible.
    /// </summary>
    private static bool IsVisible(ISymbol member) =>
        member.DeclaredAccessibility == Accessibility.Public
        && !member.GetAttributes().Any(a =>
            a.AttributeClass?.ToDisplayString() == "Lua.Binding.LuaHideAttribute"
            || (a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true));

    private void Collect(ClassModel model, BindEntry entry)
    {
        var type = model.Type;
        var segment = Segment(type);
        var own = new HashSet<INamedTypeSymbol>(segment, SymbolEqualityComparer.Default);
        // Visible names found here, noted before the entry's filters, so that the check at the end
        // can tell an excluded member from a misspelt one.
        var names = new HashSet<string>(StringComparer.Ordinal);

        // Methods: every overload of a name declared here, inherited ones of the same name merged in, so that a
        // name declared again in a derived class keeps its base overloads.
        var groups = new Dictionary<string, MethodGroup>(StringComparer.Ordinal);
        // Keeps the order in which names were met, as a Dictionary promises none and the output
        // should not vary.
        var order = new List<string>();
        var signatures = new HashSet<string>(StringComparer.Ordinal);
        // Say D declares M(int) and its bound base has M(int), M(string) and N(). The group M gets
        // D's M(int) and the base's M(string); the base's M(int) is hidden, and N is left to the
        // base.
        foreach (var declaring in Chain(type))
        {
            var isOwn = own.Contains(declaring);
            foreach (var method in declaring.GetMembers().OfType<IMethodSymbol>())
            {
                // An override is left to the declaration it overrides, found further up. Chain
                // ends before object, so an overridden ToString is not collected. Accessors and
                // operators are not Ordinary, and a static abstract method cannot be called on its
                // interface.
                if (method.MethodKind != MethodKind.Ordinary || method.IsOverride || !IsVisible(method)
                    || (method.IsAbstract && method.IsStatic) || !method.CanBeReferencedByName)
                    continue;
                if (isOwn)
                    names.Add(method.Name);
                if (!entry.Allows(method.Name) || (model.Kind == ClassKind.Static && !method.IsStatic))
                    continue;
                // A name not declared here is inherited at run time from the bound base.
                if (!isOwn && !groups.ContainsKey(method.Name))
                    continue;
                // A signature seen in a more derived class hides this one.
                if (!signatures.Add(Signature(method)))
                    continue;
                if (!groups.TryGetValue(method.Name, out var group))
                {
                    // IsOwn can be set outright: the check above lets a missing group be created
                    // just for a method of the segment.
                    group = new MethodGroup(method.Name) { IsOwn = true };
                    groups[method.Name] = group;
                    order.Add(method.Name);
                }
                AddOverload(model, group, method, method.IsStatic ? OverloadKind.Static : OverloadKind.Instance);
            }
        }
        foreach (var name in order)
        {
            var group = groups[name];
            // A group left empty is dropped, its reasons already being in Skipped. With an Only
            // list the name was asked for, so its absence is reported as well.
            if (group.Overloads.Count > 0)
                model.Methods.Add(group);
            else if (entry.Only is not null)
                Report(Lua.Generator.Diagnostics.MemberSkipped, entry.Location, type.ToDisplayString(), name, "no overload has a script form");
        }

        // Constructors.
        if (model.Kind is ClassKind.Class or ClassKind.Struct && !type.IsAbstract)
        {
            // Implicit constructors are included, so a struct, or a class that declares no
            // constructor, still gets New.
            var constructors = type.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public && IsVisible(c)).ToList();
            if (constructors.Count > 0)
                names.Add("New");
            if (entry.Allows("New") && constructors.Count > 0)
            {
                var group = new MethodGroup("New") { IsOwn = true };
                foreach (var constructor in constructors)
                    AddOverload(model, group, constructor, OverloadKind.Constructor);
                if (group.Overloads.Count > 0)
                    model.Constructors = group;
                else if (entry.Only is not null)
                    Report(Lua.Generator.Diagnostics.MemberSkipped, entry.Location, type.ToDisplayString(), "New", "no constructor has a script form");
            }
        }

        // Properties, fields, events and the indexer of this class and its unbound ancestors.
        var members = new HashSet<string>(StringComparer.Ordinal);
        foreach (var declaring in segment)
        {
            foreach (var member in declaring.GetMembers())
            {
                // Drops compiler-made members such as backing fields. An indexer cannot be
                // referenced by name either, so it needs its own exception.
                if (!IsVisible(member) || member.IsImplicitlyDeclared || !member.CanBeReferencedByName && member is not IPropertySymbol { IsIndexer: true })
                    continue;
                switch (member)
                {
                    case IPropertySymbol property when !property.IsOverride && !(property.IsAbstract && property.IsStatic):
                        if (property.IsIndexer)
                        {
                            // An indexer goes by Item in Only and Except, and is added where the
                            // bound type itself declares it.
                            names.Add("Item");
                            if (entry.Allows("Item") && declaring.Equals(type, SymbolEqualityComparer.Default))
                                AddIndexer(model, property);
                            break;
                        }
                        names.Add(property.Name);
                        // Add gives false for a name a more derived class has already taken, so
                        // the derived member hides the base one. It runs after Allows, so an
                        // excluded name takes no place.
                        if (!entry.Allows(property.Name) || !members.Add(property.Name) || (model.Kind == ClassKind.Static && !property.IsStatic))
                            break;
                        AddProperty(model, property, entry);
                        break;
                    case IFieldSymbol field:
                        names.Add(field.Name);
                        if (!entry.Allows(field.Name) || !members.Add(field.Name) || (model.Kind == ClassKind.Static && !field.IsStatic))
                            break;
                        AddField(model, field, entry);
                        break;
                    case IEventSymbol ev when !ev.IsOverride:
                        names.Add(ev.Name);
                        if (!entry.Allows(ev.Name) || !members.Add(ev.Name))
                            break;
                        AddEvent(model, ev, entry);
                        break;
                }
            }
        }

        // Either list may be null. A name that matched no visible member of the segment is
        // reported for both, as it is likely a typing error.
        foreach (var listed in (entry.Only ?? Enumerable.Empty<string>()).Concat(entry.Except ?? Enumerable.Empty<string>()))
        {
            if (!names.Contains(listed))
                Report(Lua.Generator.Diagnostics.UnknownMember, entry.Location, type.ToDisplayString(), listed);
        }
    }

    /// <summary>Every name listed in Direct must be a bound member with a direct form.</summary>
    private void CheckDirect(ClassModel model, BindEntry entry)
    {
        // Sorted so that the diagnostics come out in the same order each time.
        foreach (var name in model.Direct.OrderBy(n => n, StringComparer.Ordinal))
        {
            string reason;
            if (model.Methods.FirstOrDefault(g => g.Name == name) is { } group)
            {
                // On failure Of leaves its own reason, which is then used in the report below.
                if (DirectShape.Of(model, group, out reason) is not null)
                    continue;
            }
            else if (model.Properties.FirstOrDefault(p => p.Name == name) is { } property)
            {
                // One accessor with a direct form is enough.
                if (DirectShape.OfGetter(model, property) is not null || DirectShape.OfSetter(model, property) is not null)
                    continue;
                reason = "it is not a plain number, boolean or engine value of a class or a static one";
            }
            else
            {
                reason = "it is not a bound method, property or field";
            }
            Report(Lua.Generator.Diagnostics.NoDirectForm, entry.Location, model.Type.ToDisplayString(), name, reason);
        }
    }

    /// <summary>
    /// Builds the key by which Collect detects hiding. For static bool M(int a, out string b) it is
    /// "static M`0(None int,Out string)". The return type is left out because C# does not overload
    /// on it.
    /// </summary>
    private static string Signature(IMethodSymbol method) =>
        (method.IsStatic ? "static " : "") + method.Name + "`" + method.TypeParameters.Length + "("
        + string.Join(",", method.Parameters.Select(p => p.RefKind + " " + p.Type.ToDisplayString())) + ")";

    private void AddOverload(ClassModel model, MethodGroup group, IMethodSymbol method, OverloadKind kind)
    {
        var overload = MakeOverload(model, method, kind, out var reason);
        if (overload is not null)
            group.Overloads.Add(overload);
        else
            model.Skipped.Add($"{method.ToDisplayString()}: {reason}");
    }

    /// <summary>
    /// Works out how one method is called and how its values cross. It is all or nothing: the first
    /// part that cannot cross gives null and a reason, and no partial overload is made.
    /// </summary>
    private Overload? MakeOverload(ClassModel model, IMethodSymbol method, OverloadKind kind, out string reason)
    {
        reason = "";
        var typeArguments = "";
        if (method.IsGenericMethod)
        {
            // Done first, and method is replaced by the closed form, so that the classification
            // below meets real types and not type parameters.
            var closed = Close(method);
            if (closed is null)
            {
                reason = "a generic method whose type arguments cannot be taken from its arguments";
                return null;
            }
            typeArguments = "<" + string.Join(", ", closed.TypeArguments.Select(Names.Code)) + ">";
            method = closed;
        }
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
        {
            reason = "returns by reference";
            return null;
        }
        // A constructor symbol returns void, so the new object is described by the model's Self.
        // Void is accepted as a return type but refused for parameters.
        var returns = kind == OverloadKind.Constructor ? model.Self : map.Classify(method.ReturnType);
        if (returns is null)
        {
            reason = $"the type {method.ReturnType.ToDisplayString()} has no script form";
            return null;
        }
        var parameters = new List<ParameterModel>();
        // Stays null for static methods and constructors; for an extension method the loop fills
        // it from the first parameter.
        TypeInfo? self = kind == OverloadKind.Instance ? model.Self : null;
        for (var i = 0; i < method.Parameters.Length; i++)
        {
            var parameter = method.Parameters[i];
            var info = map.Classify(parameter.Type);
            if (info is null || info.IsVoid)
            {
                reason = $"the type {parameter.Type.ToDisplayString()} has no script form";
                return null;
            }
            // The this parameter becomes the receiver and is kept out of parameters: Move(this T
            // t, int n) has Self T and one parameter, n.
            if (kind == OverloadKind.Extension && i == 0)
            {
                if (parameter.RefKind != RefKind.None)
                {
                    reason = "the receiver is passed by reference";
                    return null;
                }
                self = info;
                continue;
            }
            if (parameter.IsParams && info.Kind != ValueKind.Array)
            {
                reason = "a params collection that is not an array";
                return null;
            }
            parameters.Add(new ParameterModel(parameter, info));
        }
        var name = Escape(method.Name) + typeArguments;
        // An extension method takes the last case and is called as a static method of its holder,
        // not on the receiver.
        var call = kind switch
        {
            OverloadKind.Constructor => Names.Code(model.Type),
            OverloadKind.Instance => name,
            _ => Names.Code(method.ContainingType) + "." + name,
        };
        return new Overload(kind, method, call, self, parameters, returns);
    }

    /// <summary>
    /// A generic method closed over the class constraints of its type parameters, when each one is taken from an
    /// argument (Instantiate&lt;T&gt;(T original) where T : Object becomes Instantiate&lt;Object&gt;).
    /// </summary>
    private IMethodSymbol? Close(IMethodSymbol method)
    {
        var arguments = new List<ITypeSymbol>();
        foreach (var parameter in method.TypeParameters)
        {
            // The constraint class chosen below cannot meet a struct or unmanaged constraint, and
            // need not have the public parameterless constructor that new() demands.
            if (parameter.HasValueTypeConstraint || parameter.HasUnmanagedTypeConstraint || parameter.HasConstructorConstraint)
                return null;
            // A parameter constrained just by interfaces finds nothing here and makes the method
            // unusable.
            var constraint = parameter.ConstraintTypes.FirstOrDefault(c => c.TypeKind == TypeKind.Class);
            ITypeSymbol? argument = constraint;
            // A bare "where T : class" closes over object; a T with no constraint at all is
            // refused.
            if (argument is null && parameter.HasReferenceTypeConstraint && parameter.ConstraintTypes.Length == 0)
                argument = map.Compilation.GetSpecialType(SpecialType.System_Object);
            if (argument is null)
                return null;
            // T must occur in a parameter the caller fills in, so T Find<T>() is refused: no
            // argument would tell which type is meant.
            if (!method.Parameters.Any(p => p.RefKind != RefKind.Out && Mentions(p.Type, parameter)))
                return null;
            arguments.Add(argument);
        }
        return method.Construct(arguments.ToArray());
    }

    /// <summary>
    /// Looks inside arrays and type arguments, so T is found in T[] and in List&lt;T[]&gt;.
    /// </summary>
    private static bool Mentions(ITypeSymbol type, ITypeParameterSymbol parameter) => type switch
    {
        ITypeParameterSymbol p => SymbolEqualityComparer.Default.Equals(p, parameter),
        IArrayTypeSymbol array => Mentions(array.ElementType, parameter),
        INamedTypeSymbol named => named.TypeArguments.Any(a => Mentions(a, parameter)),
        _ => false,
    };

    public static string Escape(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private void AddProperty(ClassModel model, IPropertySymbol property, BindEntry entry)
    {
        if (property.ReturnsByRef || property.ReturnsByRefReadonly)
        {
            Skip(model, entry, property.Name, "returns by reference");
            return;
        }
        var info = map.Classify(property.Type);
        if (info is null || info.IsVoid)
        {
            Skip(model, entry, property.Name, $"the type {property.Type.ToDisplayString()} has no script form");
            return;
        }
        // Accessors are judged one by one, so { get; private set; } is readable but not writable.
        // An init accessor does not count as a setter, as it cannot be used after construction.
        var canRead = property.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        var canWrite = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
        if (!canRead && !canWrite)
            return;
        model.Properties.Add(new PropertyModel(property.Name, info, property.IsStatic, canRead, canWrite)
        {
            Owner = Names.Code(property.ContainingType),
        });
    }

    private void AddField(ClassModel model, IFieldSymbol field, BindEntry entry)
    {
        var info = map.Classify(field.Type);
        if (info is null || info.IsVoid)
        {
            Skip(model, entry, field.Name, $"the type {field.Type.ToDisplayString()} has no script form");
            return;
        }
        // Constants are stored by value, not as properties. One of a kind outside this list is
        // left out without a note in Skipped.
        if (field.IsConst)
        {
            if (info.Kind is ValueKind.Number or ValueKind.Enum or ValueKind.Boolean or ValueKind.String or ValueKind.Int64
                or ValueKind.UInt64 or ValueKind.Char)
                model.Constants.Add(new ConstantModel(field.Name, info, field.ConstantValue));
            return;
        }
        // Readonly and volatile fields are offered to scripts for reading alone.
        var canWrite = !field.IsReadOnly && !field.IsVolatile;
        model.Properties.Add(new PropertyModel(field.Name, info, field.IsStatic, true, canWrite)
        {
            Owner = Names.Code(field.ContainingType),
        });
    }

    private void AddEvent(ClassModel model, IEventSymbol ev, BindEntry entry)
    {
        var info = map.Classify(ev.Type);
        // Covers a null result as well as a type that was classified but not as a delegate.
        if (info is not { Kind: ValueKind.Delegate })
        {
            Skip(model, entry, ev.Name, $"the delegate type {ev.Type.ToDisplayString()} cannot be adapted");
            return;
        }
        model.Events.Add(new EventModel(ev.Name, info, ev.IsStatic, Names.Code(ev.ContainingType)));
    }

    private void AddIndexer(ClassModel model, IPropertySymbol indexer)
    {
        if (indexer.Parameters.Length != 1 || indexer.ReturnsByRef || indexer.ReturnsByRefReadonly)
        {
            model.Skipped.Add($"{indexer.ToDisplayString()}: only indexers of one key are bound");
            return;
        }
        var key = map.Classify(indexer.Parameters[0].Type);
        var value = map.Classify(indexer.Type);
        if (key is null || value is null || key.IsVoid || value.IsVoid)
        {
            model.Skipped.Add($"{indexer.ToDisplayString()}: a type has no script form");
            return;
        }
        // Each indexer with its own key type adds a model, so a class may have several.
        model.Indexers.Add(new IndexerModel(key, value,
            indexer.GetMethod is { DeclaredAccessibility: Accessibility.Public },
            indexer.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }));
    }

    /// <summary>
    /// The reason is kept in the model; it becomes a diagnostic too when the entry has an Only
    /// list, since the member was then asked for.
    /// </summary>
    private void Skip(ClassModel model, BindEntry entry, string name, string reason)
    {
        model.Skipped.Add($"{name}: {reason}");
        if (entry.Only is not null)
            Report(Lua.Generator.Diagnostics.MemberSkipped, entry.Location, model.Type.ToDisplayString(), name, reason);
    }

    /// <summary>Extension methods of listed static classes become methods of the bound classes they extend.</summary>
    private void AddExtensions()
    {
        foreach (var holder in models.Values.Where(m => m.Kind == ClassKind.Static).ToList())
        {
            var entry = classEntries[holder.Type];
            foreach (var method in holder.Type.GetMembers().OfType<IMethodSymbol>())
            {
                // It is the holder's entry that filters here, not the entry of the class being
                // extended.
                if (!method.IsExtensionMethod || !IsVisible(method) || !entry.Allows(method.Name))
                    continue;
                // For a generic method the receiver is what its type parameter closes to: "this T"
                // where T : X extends X. If Close gives null, the method is passed over.
                var receiver = method.IsGenericMethod ? Close(method)?.Parameters[0].Type : method.Parameters[0].Type;
                if (receiver is not INamedTypeSymbol target)
                    continue;
                foreach (var model in Targets(target))
                {
                    // Joins a group Collect may have made, so instance and extension overloads of
                    // one name are resolved together.
                    var group = model.Methods.FirstOrDefault(g => g.Name == method.Name);
                    if (group is null)
                    {
                        group = new MethodGroup(method.Name) { IsOwn = true };
                        model.Methods.Add(group);
                    }
                    AddOverload(model, group, method, OverloadKind.Extension);
                    // Removes a group just created whose overload failed. Groups made by Collect
                    // have at least one overload, so they are not affected.
                    if (group.Overloads.Count == 0)
                        model.Methods.Remove(group);
                }
            }
        }
    }

    /// <summary>The bound classes that are or derive from <paramref name="target"/> and have no bound ancestor that does.</summary>
    private IEnumerable<ClassModel> Targets(INamedTypeSymbol target)
    {
        foreach (var model in models.Values)
        {
            // If A is the unbound target and B : A and C : B are bound, just B is yielded; C has B
            // as a bound ancestor and gets the method through it.
            if (model.Kind is ClassKind.Static or ClassKind.Delegate || !IsOrDerives(model.Type, target))
                continue;
            var covered = false;
            for (var b = model.Base; b is not null; b = b.Base)
                covered |= IsOrDerives(b.Type, target);
            if (!covered)
                yield return model;
        }
    }

    /// <summary>
    /// Tries the class itself and its bases, then its interfaces, inherited ones included. Types
    /// must match exactly: IEnumerable&lt;string&gt; does not count as IEnumerable&lt;object&gt;.
    /// </summary>
    private static bool IsOrDerives(INamedTypeSymbol type, INamedTypeSymbol target)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, target))
                return true;
        }
        return type.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, target));
    }

    private ClassModel DelegateModel(INamedTypeSymbol type)
    {
        var self = map.Classify(type)!;
        // Replaces the W_ id the constructor sets with one built from the delegate's adapter name.
        var model = new ClassModel(type, ScriptName(type), ClassKind.Delegate, self) { Id = TypeMap.AdapterName(type).Replace("A_", "D_") };
        var invoke = new MethodGroup("Invoke") { IsOwn = true };
        // Treated as an instance method so that the delegate object itself is the receiver. If the
        // signature cannot cross, Invoke stays in the model with no overloads.
        var overload = MakeOverload(model, type.DelegateInvokeMethod!, OverloadKind.Instance, out _);
        if (overload is not null)
            invoke.Overloads.Add(overload);
        model.Methods.Add(invoke);
        return model;
    }

    private EnumModel EnumModel(INamedTypeSymbol type)
    {
        var model = new EnumModel(type, ScriptName(type));
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>())
        {
            // Leaves out the instance field that holds an enum's value, as it is not const.
            // Whatever the underlying type, values become doubles, which hold integers exactly up
            // to 2 to the power of 53.
            if (field.IsConst && field.HasConstantValue && field.DeclaredAccessibility == Accessibility.Public)
                model.Values.Add((field.Name, System.Convert.ToDouble(field.ConstantValue, System.Globalization.CultureInfo.InvariantCulture)));
        }
        return model;
    }

    /// <summary>
    /// The arguments fill the descriptor's message by position, so their order must match its
    /// placeholders. The location may be null, as for string value types.
    /// </summary>
    private void Report(DiagnosticDescriptor descriptor, Location? location, params object[] arguments) =>
        Diagnostics.Add(Diagnostic.Create(descriptor, location, arguments));
}
