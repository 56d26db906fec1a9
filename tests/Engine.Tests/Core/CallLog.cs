namespace Engine.Tests.Core;

/// <summary>Records lifecycle calls as "name.Callback" in order; reset per test.</summary>
public static class CallLog
{
    public static List<string> Calls { get; } = new();

    public static void Add(Component source, string callback) => Calls.Add($"{source.name}.{callback}");

    public static void Clear() => Calls.Clear();

    public static List<string> For(string objectName) => Calls.Where(c => c.StartsWith(objectName + ".", StringComparison.Ordinal)).ToList();
}
