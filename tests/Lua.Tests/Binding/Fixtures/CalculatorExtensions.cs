/*
 * Adds methods declared outside the class, computed from Value without changing it.
 */
using System.Numerics;

namespace Fixtures;

public static class CalculatorExtensions
{
    public static double Doubled(this Calculator calculator) => calculator.Value * 2;

    public static double Plus(this Calculator calculator, double amount) => calculator.Value + amount;
}
