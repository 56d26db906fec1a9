using System.Collections.Concurrent;

namespace Engine.Platform.Java;

/// <summary>
/// What the Java side of this application offers: every class and interface the client calls or implements, with
/// each constructor, method and field by name, Java types and result. Read once from <see cref="JavaContractTable"/>;
/// a call the table lacks fails as Java does, with a NoSuchMethodError naming the signature. Any thread (read-only).
/// </summary>
internal sealed class JavaContract
{
    public const string Constructor = "<init>";
    public const string ObjectClass = "java.lang.Object";
    public const string StringClass = "java.lang.String";

    private static readonly HashSet<string> primitives = ["boolean", "int", "long", "float", "double", "void"];

    private readonly Dictionary<string, JavaClassInfo> classes = new(StringComparer.Ordinal);

    // Calls without arguments are asked again and again (the per-second device checks); the contract never changes.
    private readonly ConcurrentDictionary<(string ClassName, string Name, bool IsStatic, string? Result), JavaMember?> withoutArguments = new();

    private JavaContract()
    {
    }

    /// <summary>The application's contract.</summary>
    public static JavaContract Default { get; } = Parse(JavaContractTable.Text);

    public IEnumerable<JavaClassInfo> Classes => classes.Values;

    public JavaClassInfo? Find(string name) => classes.GetValueOrDefault(name);

    /// <summary>True for the Java types of values that are not objects.</summary>
    public static bool IsPrimitive(string type) => primitives.Contains(type);

    /// <summary>
    /// The method or constructor that a call with these argument types (null for a null argument) and this result
    /// (null for none, "object" for any object, "object[]" for any object array) reaches, searched through the
    /// class and its supertypes; or null.
    /// </summary>
    public JavaMember? FindMethod(string className, string name, bool isStatic, IReadOnlyList<string?> arguments, string? result)
    {
        if (arguments.Count > 0)
            return Search(className, name, isStatic, arguments, result);
        var key = (className, name, isStatic, result);
        if (withoutArguments.TryGetValue(key, out var known))
            return known;
        return withoutArguments.GetOrAdd(key, Search(className, name, isStatic, arguments, result));
    }

    private JavaMember? Search(string className, string name, bool isStatic, IReadOnlyList<string?> arguments, string? result)
    {
        // As Java does, the most specific overload wins: one declared with exactly these types before any that takes them.
        JavaMember? fitting = null;
        foreach (var type in Lineage(className))
        {
            foreach (var member in type.Members)
            {
                if (member.IsField || (name != Constructor && member.IsStatic != isStatic) || member.Name != name || member.Parameters.Count != arguments.Count)
                    continue;
                if (name != Constructor && !ResultFits(member.Type, result))
                    continue;
                var fits = true;
                for (var i = 0; i < arguments.Count && fits; i++)
                    fits = ArgumentFits(arguments[i], member.Parameters[i]);
                if (!fits)
                    continue;
                if (member.Parameters.SequenceEqual(arguments.Select(a => a ?? string.Empty)))
                    return member;
                fitting ??= member;
            }
            if (name == Constructor)
                break;
        }
        return fitting;
    }

    /// <summary>The field of that name reachable from the class, static or not; or null.</summary>
    public JavaMember? FindField(string className, string name, bool isStatic)
    {
        foreach (var type in Lineage(className))
        {
            foreach (var member in type.Members)
            {
                if (member.IsField && member.IsStatic == isStatic && member.Name == name)
                    return member;
            }
        }
        return null;
    }

    /// <summary>True when a value of class <paramref name="from"/> may stand where <paramref name="to"/> is declared.</summary>
    public bool IsAssignable(string from, string to)
    {
        if (from == to || to == ObjectClass && !IsPrimitive(from) && !from.EndsWith("[]", StringComparison.Ordinal))
            return true;
        if (from.EndsWith("[]", StringComparison.Ordinal) && to.EndsWith("[]", StringComparison.Ordinal))
            return !IsPrimitive(from[..^2]) && IsAssignable(from[..^2], to[..^2]);
        return Lineage(from).Any(c => c.Name == to || c.Supertypes.Contains(to));
    }

    private bool ArgumentFits(string? argument, string parameter) =>
        argument is null ? !IsPrimitive(parameter) : IsAssignable(argument, parameter);

    private static bool ResultFits(string declared, string? asked) => asked switch
    {
        null => declared == "void",
        "object" => !IsPrimitive(declared) && !declared.EndsWith("[]", StringComparison.Ordinal),
        "object[]" => declared.EndsWith("[]", StringComparison.Ordinal) && !IsPrimitive(declared[..^2]),
        _ => declared == asked,
    };

    // The class, then its supertypes breadth first, then java.lang.Object.
    private IEnumerable<JavaClassInfo> Lineage(string className)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<string>();
        pending.Enqueue(className == "String" ? StringClass : className);
        while (pending.Count > 0)
        {
            var name = pending.Dequeue();
            if (!seen.Add(name) || !classes.TryGetValue(name, out var info))
                continue;
            yield return info;
            foreach (var super in info.Supertypes)
                pending.Enqueue(super);
        }
        if (!seen.Contains(ObjectClass) && classes.TryGetValue(ObjectClass, out var root))
            yield return root;
    }

    /// <summary>
    /// Reads the table: "class NAME [: SUPER ...]" or "interface NAME [: SUPER ...]" lines, each followed by indented
    /// members "[static] TYPE NAME(PARAM, ...)", "field [static] TYPE NAME" or "new(PARAM, ...)".
    /// </summary>
    /// <exception cref="FormatException">A line of the table is malformed.</exception>
    internal static JavaContract Parse(string text)
    {
        var contract = new JavaContract();
        JavaClassInfo? currentClass = null;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (!char.IsWhiteSpace(raw[0]))
            {
                currentClass = ParseClass(line, number);
                contract.classes.Add(currentClass.Name, currentClass);
                continue;
            }
            if (currentClass is null)
                throw new FormatException($"line {number}: a member before any class");
            currentClass.Members.Add(ParseMember(currentClass.Name, line, number));
        }
        return contract;
    }

    private static JavaClassInfo ParseClass(string line, int number)
    {
        var halves = line.Split(':', 2);
        var head = halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 2 || head[0] is not ("class" or "interface"))
            throw new FormatException($"line {number}: expected \"class NAME\" or \"interface NAME\"");
        var supers = halves.Length == 2 ? halves[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        return new JavaClassInfo(head[1], head[0] == "interface", supers, []);
    }

    private static JavaMember ParseMember(string className, string line, int number)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (words[0] == "field")
        {
            var isStaticField = words.Count == 4 && words[1] == "static";
            if (words.Count != (isStaticField ? 4 : 3))
                throw new FormatException($"line {number}: expected \"field [static] TYPE NAME\"");
            return new JavaMember(className, words[^1], words[^2], [], isStaticField, true);
        }
        var open = line.IndexOf('(');
        if (open < 0 || !line.EndsWith(')'))
            throw new FormatException($"line {number}: expected \"[static] TYPE NAME(PARAMS)\"");
        var parameters = line[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var head = line[..open].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head is ["new"])
            return new JavaMember(className, Constructor, className, parameters, false, false);
        var isStatic = head.Length == 3 && head[0] == "static";
        if (head.Length != (isStatic ? 3 : 2))
            throw new FormatException($"line {number}: expected \"[static] TYPE NAME(PARAMS)\"");
        return new JavaMember(className, head[^1], head[^2], parameters, isStatic, false);
    }
}

/// <summary>One class or interface of the contract.</summary>
internal sealed record JavaClassInfo(string Name, bool IsInterface, IReadOnlyList<string> Supertypes, List<JavaMember> Members);

/// <summary>A method (Type is its result), constructor or field (Type is its type) of the contract.</summary>
internal sealed record JavaMember(string ClassName, string Name, string Type, IReadOnlyList<string> Parameters, bool IsStatic, bool IsField)
{
    /// <summary>"(int,String)void", the signature as error messages print it.</summary>
    public string Signature { get; } = $"({string.Join(",", Parameters)}){(Name == JavaContract.Constructor ? string.Empty : Type)}";
}
