/// <summary>A script function the call monitor has reported, with the heavy functions it called.</summary>
public sealed class StatisticsInfo
{
    public string fileName = string.Empty;
    public string funName = string.Empty;
    public int line;

    /// <summary>Calls made during its last reported run, its own call included.</summary>
    public int callMethodTimes;

    /// <summary>A report is due.</summary>
    public bool isDirty;

    /// <summary>"file,line,name:calls" lines of the heavy callees, the function itself first.</summary>
    public readonly List<string> childStatisticsList = new();
}
