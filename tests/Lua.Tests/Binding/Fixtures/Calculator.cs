/*
 * Gives scripts one class that exercises overloads, ref, out, params and optional arguments,
 * delegates, generics, collections, byte strings and structs. Value is the shared result: Add
 * writes it and then raises Changed, while ToString and one Describe overload read it. Each
 * Describe overload stores its text in LastDescribed, so the prefix shows which one an argument
 * selected. Instances and LastDescribed are shared by the whole process.
 */
using System.Numerics;

namespace Fixtures;

/// <summary>A bound class with one of each kind of member the binding shows.</summary>
public class Calculator
{
    public const int Version = 3;
    public const string Label = "calc";

    public delegate int Callback(int value);

    public enum Mode
    {
        Add = 1,
        Multiply = 2,
    }

    /// <summary>
    /// Four slots, so the indexer takes 0 to 3 and throws IndexOutOfRangeException for anything
    /// else.
    /// </summary>
    private readonly double[] memory = new double[4];
    private Action? pending;

    public int count;

    public Calculator()
    {
        // The other constructor chains to this one, so each object is counted once.
        Instances++;
    }

    public Calculator(double value)
        : this()
    {
        Value = value;
    }

    public static int Instances { get; set; }

    [ThreadStatic]
    private static string? tag;

    /// <summary>Per thread, so tests running side by side do not see each other's value.</summary>
    public static string? Tag
    {
        get => tag;
        set => tag = value;
    }

    public static string? LastDescribed { get; private set; }

    public double Value { get; set; }

    public string Name => "Calculator";

    public Mode Current { get; set; } = Mode.Add;

    public Vector3 Position { get; set; }

    public long Big { get; set; }

    public event Action<double>? Changed;

    public double this[int index]
    {
        get => memory[index];
        set => memory[index] = value;
    }

    public double Add(double a, double b)
    {
        // Stored before the event is raised, so a handler that reads Value already sees the new
        // sum.
        Value = a + b;
        Changed?.Invoke(Value);
        return Value;
    }

    public static int Sum(int a, int b) => a + b;

    public string Describe(int number) => LastDescribed = "int " + number;

    public string Describe(string text) => LastDescribed = "string " + text;

    public string Describe(Calculator other) => LastDescribed = "calculator " + other.Value;

    public string Describe(Vector3 v) => LastDescribed = "vector " + v.X;

    public string Describe(bool flag) => LastDescribed = "bool " + flag;

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public double Scale(double x, double factor = 2) => x * factor;

    public static int Total(params int[] values) => values.Sum();

    public static Vector3 MakeVector(float x, float y, float z) => new(x, y, z);

    public static Calculator Make() => new();

    /// <summary>
    /// The zeros in the middle and the run of two show whether a conversion keeps the full length.
    /// </summary>
    public static byte[] Bytes() => [1, 0, 2, 0, 0, 3];

    public static int Length(byte[] data) => data.Length;

    public static TestBuffer Echo(TestBuffer buffer) => buffer;

    public static int Run(Callback callback, int value) => callback(value);

    public void Later(Action action) => pending = action;

    /// <summary>
    /// Does nothing before Later is called; afterwards the action stays stored and can be fired
    /// again.
    /// </summary>
    public void Fire() => pending?.Invoke();

    /// <summary>
    /// An n of 4 gives 1, 4, 9, 16; zero gives an empty array and a negative n throws.
    /// </summary>
    public static int[] Squares(int n) => Enumerable.Range(1, n).Select(i => i * i).ToArray();

    public static int SumList(List<int> values) => values.Sum();

    public static Dictionary<string, int> Counts(string[] words) => words.GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());

    public static T Pass<T>(T value)
        where T : Calculator => value;

    public static Pair MakePair(int a, int b) => new(a, b);

    public override string ToString() => $"Calculator({Value})";
}
