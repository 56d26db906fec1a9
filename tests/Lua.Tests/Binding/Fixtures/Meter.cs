using System.Numerics;

namespace Fixtures;

/// <summary>
/// A class bound twice, plainly (<c>PlainMeterBindings</c>) and with its number members listed for direct calls
/// (<c>DirectMeterBindings</c>), so that scripts can compare the two paths. An engine object, so it can be destroyed.
/// </summary>
public class Meter : Engine.Object
{
    private Func<double, double>? callback;

    [ThreadStatic]
    private static float scale;

    public double Level { get; set; }

    public bool Enabled { get; set; }

    /// <summary>Per thread, so tests running side by side do not see each other's value.</summary>
    public static float Scale
    {
        get => scale;
        set => scale = value;
    }

    public Vector3 Position => new((float)Level, 2, 3);

    public double Add(double a, double b) => Level = a + b;

    public bool IsAbove(double limit) => Level > limit;

    public void Reset() => Level = 0;

    public void Toggle(bool on) => Enabled = on;

    public static int Clamp(int value, int low, int high) => Math.Clamp(value, low, high);

    public static Vector3 Point(float x, float y, float z) => new(x, y, z);

    public static double Broken(double x) => throw new InvalidOperationException("meter broke at " + x);

    public void SetCallback(Func<double, double> function) => callback = function;

    /// <summary>Calls the script's callback: a member that uses the state, which a direct call must refuse.</summary>
    public double Relay(double x) => callback!(x);

    /// <summary>As <see cref="Relay"/>, but it swallows whatever the call raises.</summary>
    public double RelayQuietly(double x)
    {
        try
        {
            return callback!(x);
        }
        catch (InvalidOperationException)
        {
            return -1;
        }
    }
}
