/// <summary>The procedural clouds' resolution preset.</summary>
public enum CloudPerformance
{
    Low = 0,
    Medium = 1,
    High = 2,
    Ultra = 3,
}
