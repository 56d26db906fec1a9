using System.Numerics;

namespace Fixtures;

/// <summary>A derived bound class: its own members, and a name declared again with another overload.</summary>
public sealed class ScientificCalculator : Calculator
{
    public double Power(double x, double y) => Math.Pow(x, y);

    public new string Describe(int number) => "scientific " + number;
}
