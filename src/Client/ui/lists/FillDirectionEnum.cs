namespace Vorlune;

/// <summary>Order of cells within one line of a grid.</summary>
public enum FillDirectionEnum
{
    Forward = 0,
    Reverse = 1,
}
