/*
 * Offers small members to bind, with one ordering rule: SetCallback must store a delegate before
 * Callback is read, because the getter throws while the field is null.
 */
using System.Numerics;

namespace BindingBench;

/// <summary>The bound class both hosts call in the benchmark.</summary>
public sealed class Target
{
    private Func<double, double>? callback;

    public double Value { get; set; } = 1;

    public double Add(double a, double b) => a + b;

    public static Vector3 MakeVector(float x, float y, float z) => new(x, y, z);

    public static Target Create() => new();

    public void SetCallback(Func<double, double> function) => callback = function;

    public Func<double, double> Callback => callback ?? throw new InvalidOperationException("no callback set");
}
