using System.Numerics;

namespace Fixtures;

/// <summary>A bound struct: boxed in its userdata, mutated in place.</summary>
public struct Pair(int a, int b)
{
    public int A = a;
    public int B = b;

    public readonly int Sum() => A + B;

    public void Grow() => A++;
}
